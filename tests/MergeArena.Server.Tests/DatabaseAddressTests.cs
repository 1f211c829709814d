using Npgsql;

namespace MergeArena.Server.Tests;

public class DatabaseAddressTests
{
    public static TheoryData<string, string> Addresses => new()
    {
        { "postgres://board:pw@db.example:6432/scores", "Host=db.example;Port=6432;Username=board;Password=pw;Database=scores" },
        { "postgresql://db.example/scores", "Host=db.example;Port=5432;Database=scores" },
        { "postgres://db.example", "Host=db.example;Port=5432" },
        { "postgres://", "Host=localhost;Port=5432" },
        // Percent-escapes in every part; '+' is a plus, not a space.
        { "postgres://us%40er:p%3Aw%2Fd+x@db.example/my%20board", "Host=db.example;Port=5432;Username=us@er;Password=p:w/d+x;Database=my board" },
        { "postgres://[::1]:5433/scores", "Host=::1;Port=5433;Database=scores" },
        { "postgres://a.example:5433,b.example:5434/scores", "Host=a.example:5433,b.example:5434;Port=5432;Database=scores" },
        { "postgres:///scores?host=/run/postgresql", "Host=/run/postgresql;Port=5432;Database=scores" },
        { "postgres://%2Frun%2Fpostgresql/scores", "Host=/run/postgresql;Port=5432;Database=scores" },
        { "postgres://db/scores?sslmode=verify-full&application_name=arena&connect_timeout=7&pool_size=40&user=u&password=p",
            "Host=db;Port=5432;Username=u;Password=p;Database=scores;ApplicationName=arena;Timeout=7;MaxPoolSize=40;SslMode=VerifyFull" },
        { "Host=db;Database=scores;Username=u", "Host=db;Port=5432;Username=u;Database=scores" },
        { "  Server=db;Database=scores  ", "Host=db;Port=5432;Database=scores" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void An_address_or_a_connection_string_becomes_the_same_connection(string setting, string expected)
    {
        var got = new NpgsqlConnectionStringBuilder(DatabaseAddress.ToConnectionString(setting));
        var want = new NpgsqlConnectionStringBuilder(expected);
        foreach (var key in new[] { "Host", "Port", "Username", "Password", "Database", "Application Name", "Timeout", "Maximum Pool Size", "SSL Mode" })
            Assert.True(Equals(want[key], got[key]), $"{setting}: {key} is {got[key]}, expected {want[key]}");
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("mysql://db/x", "only postgres:// addresses")]
    [InlineData("leaderboard.db", "expected a postgres:// address")]
    [InlineData("postgres://db/x?colour=blue", "unknown parameter 'colour'")]
    [InlineData("postgres://db:0/x", "'0' is not a port number")]
    [InlineData("postgres://db:port/x", "'port' is not a port number")]
    [InlineData("postgres://[::1/x", "unclosed [")]
    [InlineData("postgres://db/x#frag", "no #fragment")]
    [InlineData("postgres://db/x?sslmode=sometimes", "unknown sslmode")]
    [InlineData("postgres://db/x?connect_timeout=soon", "'connect_timeout' must be a whole number")]
    [InlineData("Host=db;Colour=blue", "not valid")]
    public void A_bad_setting_is_refused_with_the_reason(string setting, string reason)
    {
        var e = Assert.Throws<FormatException>(() => DatabaseAddress.ToConnectionString(setting));
        Assert.Contains(reason, e.Message);
    }
}
