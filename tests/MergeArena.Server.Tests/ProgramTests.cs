using System.Diagnostics;

namespace MergeArena.Server.Tests;

/// <summary>The standalone program, run as its own process.</summary>
public class ProgramTests
{
    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "MergeArena.Server.dll");

    static Process Launch(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        using var p = Launch(args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(cts.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("--data-dir", "option --data-dir needs a value")]
    [InlineData("--urls", "option --urls needs a value")]
    [InlineData("", "missing option: --data-dir")]
    public async Task Bad_command_lines_exit_2_with_one_line(string arg, string message)
    {
        var (code, _, err) = await RunAsync(arg.Length == 0 ? [] : [arg]);
        Assert.Equal(2, code);
        Assert.Equal(message, err.TrimEnd('\n', '\r'));
    }

    [Fact]
    public async Task Help_names_every_option()
    {
        var (code, output, _) = await RunAsync("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--urls", "--data-dir", "--seed-dir", "--app-version", "--public-url", "--database",
                     "--posts-per-minute", "--known-proxies", "--shutdown-seconds", "ConnectionStrings__Leaderboard" })
            Assert.Contains(o, output);
    }

    public static TheoryData<string[], string, string> BadSettings => new()
    {
        { ["--database", "mysql://db/board"], null, "option --database: only postgres:// addresses are supported" },
        { ["--database", "board.db"], null, "option --database: expected a postgres:// address or a connection string such as Host=…;Database=…" },
        { ["--database", "Host=db;Colour=blue"], null, "option --database: the connection string is not valid: " },
        { ["--database", "postgres://db/board?colour=blue"], null, "option --database: unknown parameter 'colour' in the database address" },
        { ["--database", "postgres://db:99999/board"], null, "option --database: '99999' is not a port number" },
        { [], "postgres://db/board?sslmode=sometimes", "setting ConnectionStrings:Leaderboard: unknown sslmode 'sometimes'" },
        { ["--posts-per-minute", "-1"], null, "option --posts-per-minute: '-1' is not a whole number" },
        { ["--posts-per-minute", "many"], null, "option --posts-per-minute: 'many' is not a whole number" },
        { ["--shutdown-seconds", "soon"], null, "option --shutdown-seconds: 'soon' is not a whole number" },
        { ["--known-proxies", "10.0.0.1,10.0.0.300"], null, "option --known-proxies: '10.0.0.300' is not an address or a network" },
        { ["--known-proxies", "10.0.0.0/33"], null, "option --known-proxies: '10.0.0.0/33' is not an address or a network" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public async Task Bad_settings_exit_2_with_one_line_naming_where_they_came_from(string[] args, string environmentDatabase, string message)
    {
        var env = environmentDatabase == null ? null : new Dictionary<string, string> { ["ConnectionStrings__Leaderboard"] = environmentDatabase };
        var (code, output) = await ServerProcess.RunAsync(args, env);
        Assert.Equal(2, code);
        Assert.StartsWith(message, output.TrimEnd('\n', '\r'));
        Assert.Single(output.TrimEnd('\n', '\r').Split('\n'));
    }

    [Fact]
    public async Task A_database_that_cannot_be_reached_stops_the_start_without_showing_its_password()
    {
        int port;
        using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
        var (code, output) = await ServerProcess.RunAsync(["--database", $"postgres://board:s3cr%40t@127.0.0.1:{port}/board?connect_timeout=5"]);
        Assert.Equal(1, code);
        Assert.Contains("cannot start the web space: ", output);
        Assert.DoesNotContain("s3cr", output);
    }

    [SkippableFact]
    public async Task The_environment_names_the_database_and_the_option_wins_over_it()
    {
        await using var schema = await TestPostgres.CreateSchemaAsync();
        var env = new Dictionary<string, string> { ["ConnectionStrings__Leaderboard"] = schema.ConnectionString };
        using (var fromEnv = await ServerProcess.StartAsync([], env))
        {
            Assert.Contains("leaderboard in PostgreSQL", fromEnv.Output);
            Assert.Contains("60 requests per address per minute", fromEnv.Output);
            await LeaderboardTests.PostOkAsync(fromEnv.Http, "env", "1");
        }
        Assert.Equal(1L, await schema.ScalarAsync("SELECT count(*) FROM scores WHERE name = 'env'"));

        env["ConnectionStrings__Leaderboard"] = "postgres://nobody@127.0.0.1:1/nothing";
        using (var fromOption = await ServerProcess.StartAsync(["--database", schema.ConnectionString], env))
            await LeaderboardTests.PostOkAsync(fromOption.Http, "option", "2");
        Assert.Equal(2L, await schema.ScalarAsync("SELECT count(*) FROM scores"));
    }

    [Fact]
    public async Task Without_a_database_setting_the_board_is_the_sqlite_file_in_the_data_folder()
    {
        using var p = await ServerProcess.StartAsync([]);
        Assert.Contains("leaderboard in SQLite " + Path.Combine(new DirectoryInfo(p.DataDir).FullName, "leaderboard.db"), p.Output);
        // Whoever waits for "listening on" (as StartAsync does) must have the start-up lines by then.
        Assert.True(p.Output.IndexOf("leaderboard in", StringComparison.Ordinal) < p.Output.IndexOf("listening on", StringComparison.Ordinal), p.Output);
        await LeaderboardTests.PostOkAsync(p.Http, "file", "1");
        Assert.True(File.Exists(Path.Combine(p.DataDir, "leaderboard.db")));
    }

    [Fact]
    public async Task Standalone_server_serves_until_terminated()
    {
        if (OperatingSystem.IsWindows()) return; // SIGTERM
        var dir = Directory.CreateTempSubdirectory("mergearena-web-").FullName;
        try
        {
            int port;
            using (var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { l.Start(); port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port; l.Stop(); }
            using var p = Launch("--urls", $"http://127.0.0.1:{port}", "--data-dir", dir, "--seed-dir", Fixtures.SeedDir, "--app-version", "9.9.9");
            string line;
            while ((line = await p.StandardOutput.ReadLineAsync()) != null && !line.Contains("listening on")) { }
            Assert.NotNull(line);
            Assert.Contains($"http://127.0.0.1:{port}", line);

            using var http = new HttpClient();
            string update = await http.GetStringAsync($"http://127.0.0.1:{port}/config/update.json");
            Assert.Contains("\"9.9.9\"", update);

            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }
}
