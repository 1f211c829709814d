/*
 * Turns the database setting into a connection string that Npgsql accepts, without opening a
 * connection. ToConnectionString picks the form by its prefix: a postgres address goes to FromUri,
 * anything else must parse as an Npgsql connection string. FromUri cuts the address at its
 * delimiters, decodes the pieces only afterwards, and then lets the query parameters override what
 * the address itself said. Malformed parts are reported as FormatException with a readable reason.
 */
using System.Net;
using Npgsql;

namespace MergeArena.Server;

/// <summary>
/// Reads the leaderboard database setting: a postgres:// (or postgresql://) address, or an Npgsql
/// connection string ("Host=…;Database=…"). Empty means the SQLite file in the data folder.
/// </summary>
public static class DatabaseAddress
{
    /// <summary>The Npgsql connection string the setting names; throws <see cref="FormatException"/> with the reason.</summary>
    public static string ToConnectionString(string setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) throw new FormatException("the database setting is empty");
        string s = setting.Trim();
        if (s.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return FromUri(s);
        if (s.Contains("://", StringComparison.Ordinal))
            throw new FormatException("only postgres:// addresses are supported");
        if (!s.Contains('=', StringComparison.Ordinal))
            throw new FormatException("expected a postgres:// address or a connection string such as Host=…;Database=…");
        // The round trip through the builder checks the keywords and values; its parsing errors
        // are rethrown as FormatException, the type callers are told to expect.
        try { return new NpgsqlConnectionStringBuilder(s).ConnectionString; }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        { throw new FormatException("the connection string is not valid: " + e.Message); }
    }

    /// <summary>
    /// Since '?' and '/' are cut before '@' is sought, a user name or password containing '/', '?'
    /// or '#' must have it percent-encoded.
    /// </summary>
    static string FromUri(string s)
    {
        // Take the parts apart by hand: System.Uri rejects a host-less address ("postgres:///db?host=/run/pg").
        string rest = s[(s.IndexOf("://", StringComparison.Ordinal) + 3)..];
        string? query = null;
        // The query goes first, so the slashes in "?host=/run/pg" are not taken for the start of
        // the path.
        int q = rest.IndexOf('?');
        if (q >= 0) { query = rest[(q + 1)..]; rest = rest[..q]; }
        if (rest.Contains('#')) throw new FormatException("a database address has no #fragment");
        string? path = null;
        int slash = rest.IndexOf('/');
        if (slash >= 0) { path = rest[(slash + 1)..]; rest = rest[..slash]; }
        string? userInfo = null;
        // The last '@' separates the host, so "me:p@ss@db" gives user info "me:p@ss" and host
        // "db".
        int at = rest.LastIndexOf('@');
        if (at >= 0) { userInfo = rest[..at]; rest = rest[(at + 1)..]; }

        var b = new NpgsqlConnectionStringBuilder();
        if (userInfo != null)
        {
            // Splitting at the first colon lets a password contain more of them; decoding
            // afterwards keeps an encoded %3A in the user name from splitting it.
            int colon = userInfo.IndexOf(':');
            b.Username = Decode(colon >= 0 ? userInfo[..colon] : userInfo);
            if (colon >= 0) b.Password = Decode(userInfo[(colon + 1)..]);
        }
        if (rest.Length > 0)
        {
            var hosts = rest.Split(',').Select(HostAndPort).ToList();
            if (hosts.Count == 1)
            {
                b.Host = hosts[0].Host;
                // Without a port in the address, the builder keeps its default.
                if (hosts[0].Port is int p) b.Port = p;
            }
            else
            {
                // Several hosts: each carries its own port.
                b.Host = string.Join(",", hosts.Select(h => h.Port is int p
                    ? (h.Host.Contains(':') ? $"[{h.Host}]:{p}" : $"{h.Host}:{p}")
                    : h.Host));
            }
        }
        if (!string.IsNullOrEmpty(path)) b.Database = Decode(path);

        if (!string.IsNullOrEmpty(query))
        {
            foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Decode(eq >= 0 ? pair[..eq] : pair);
                string value = eq >= 0 ? Decode(pair[(eq + 1)..]) : "";
                switch (key)
                {
                    case "host": b.Host = value; break;
                    case "port": b.Port = Port(value); break;
                    case "user": b.Username = value; break;
                    case "password": b.Password = value; break;
                    case "dbname": b.Database = value; break;
                    case "application_name": b.ApplicationName = value; break;
                    case "connect_timeout": b.Timeout = Number(key, value); break;
                    case "sslmode": b.SslMode = SslModeOf(value); break;
                    case "pool_size": b.MaxPoolSize = Number(key, value); break;
                    default: throw new FormatException($"unknown parameter '{key}' in the database address");
                }
            }
        }
        if (string.IsNullOrEmpty(b.Host)) b.Host = "localhost";
        return b.ConnectionString;
    }

    /// <summary>
    /// Splits one host entry, returning a null port when none is written. "[::1]:5433" gives "::1"
    /// and 5433, the brackets removed.
    /// </summary>
    static (string Host, int? Port) HostAndPort(string part)
    {
        string host = part;
        string? port = null;
        if (part.StartsWith('['))
        {
            int close = part.IndexOf(']');
            if (close < 0) throw new FormatException("unclosed [ in the database address");
            host = part[1..close];
            if (close + 1 < part.Length)
            {
                if (part[close + 1] != ':') throw new FormatException("unexpected text after ] in the database address");
                port = part[(close + 2)..];
            }
        }
        else
        {
            // An IPv6 address needs brackets: a bare "::1" would be split at its last colon into
            // host ":" and port 1.
            int colon = part.LastIndexOf(':');
            if (colon >= 0) { host = part[..colon]; port = part[(colon + 1)..]; }
        }
        return (Decode(host), port == null ? null : Port(port));
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and empty text are refused, as are 0
    /// and 65536.
    /// </summary>
    static int Port(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536
            ? p : throw new FormatException($"'{text}' is not a port number");

    static int Number(string key, string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : throw new FormatException($"'{key}' must be a whole number");

    /// <summary>
    /// Spellings must match exactly, in lower case; "Require" throws.
    /// </summary>
    static SslMode SslModeOf(string v) => v switch
    {
        "disable" => SslMode.Disable,
        "allow" => SslMode.Allow,
        "prefer" => SslMode.Prefer,
        "require" => SslMode.Require,
        "verify-ca" => SslMode.VerifyCA,
        "verify-full" => SslMode.VerifyFull,
        _ => throw new FormatException($"unknown sslmode '{v}'"),
    };

    /// <summary>
    /// UrlDecode would turn '+' into a space, so it is first protected as %2B: "a+b%20c" decodes to
    /// "a+b c".
    /// </summary>
    static string Decode(string s) => WebUtility.UrlDecode(s.Replace("+", "%2B", StringComparison.Ordinal));
}
