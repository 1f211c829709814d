using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace MergeArena.Server.Tests;

static class Fixtures
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "MergeArena.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string SeedDir => Path.Combine(RepoRoot, "src", "MergeArena", "content", "server");

    /// <summary>Sends a request line exactly as written (no client-side normalisation) and returns the status code.</summary>
    public static async Task<int> RawGetStatusAsync(string baseUrl, string target)
    {
        var uri = new Uri(baseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using var stream = tcp.GetStream();
        byte[] req = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(req);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync();
        Assert.NotNull(status);
        var parts = status.Split(' ');
        return int.Parse(parts[1]);
    }
}

/// <summary>
/// The PostgreSQL server of the test run, named by MERGEARENA_TEST_POSTGRES (scripts/test.sh starts
/// a throwaway one). Each user gets a schema of its own, dropped afterwards.
/// </summary>
static class TestPostgres
{
    public const string Variable = "MERGEARENA_TEST_POSTGRES";

    public static string ConnectionString => Environment.GetEnvironmentVariable(Variable);

    public static string SkipReason =>
        $"needs a PostgreSQL server: {Variable} is not set (scripts/test.sh starts a throwaway cluster when initdb and pg_ctl are installed)";

    public static void SkipUnlessAvailable() => Skip.If(string.IsNullOrWhiteSpace(ConnectionString), SkipReason);

    /// <summary>A fresh, empty schema; the connection string returned puts it first on the search path.</summary>
    public static async Task<Schema> CreateSchemaAsync()
    {
        SkipUnlessAvailable();
        string name = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = name };
        return new Schema(name, b.ConnectionString);
    }

    public sealed class Schema(string name, string connectionString) : IAsyncDisposable
    {
        public string Name { get; } = name;
        public string ConnectionString { get; } = connectionString;

        public async Task<object> ScalarAsync(string sql)
        {
            await using var c = new NpgsqlConnection(ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            return await cmd.ExecuteScalarAsync();
        }

        public async ValueTask DisposeAsync()
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(TestPostgres.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Name} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>Keeps every line the framework logs, with its level.</summary>
sealed class CapturedLog : ILoggerProvider
{
    public readonly record struct Entry(LogLevel Level, string Category, string Message, Exception Error);

    readonly ConcurrentQueue<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries.ToArray();

    public ILogger CreateLogger(string category) => new Logger(this, category);

    public void Dispose() { }

    sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => true;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception error, Func<TState, Exception, string> format) =>
            owner.entries.Enqueue(new Entry(level, category, format(state, error), error));
    }
}

/// <summary>A web space on a free loopback port over a fresh temporary data folder.</summary>
sealed class TempSpace : IAsyncDisposable
{
    public const string Sqlite = "sqlite", Postgres = "postgres";

    public string DataDir { get; }
    public WebSpace Space { get; private set; }
    public HttpClient Http { get; private set; }
    public List<string> Log { get; } = new();
    public CapturedLog FrameworkLog { get; } = new();

    /// <summary>The PostgreSQL schema the board lives in; null on SQLite.</summary>
    public TestPostgres.Schema Schema { get; private set; }

    public string Store => Schema == null ? Sqlite : Postgres;

    TempSpace(string dataDir) => DataDir = dataDir;

    /// <param name="store"><see cref="Sqlite"/> or <see cref="Postgres"/> (skipped without a server).</param>
    /// <param name="configure">Changes to the options before each start.</param>
    public static async Task<TempSpace> StartAsync(string appVersion = "1.0.0", string dataDir = null, Action<string> prepare = null,
        string store = Sqlite, Action<WebSpaceOptions> configure = null)
    {
        TestPostgres.Schema schema = store switch
        {
            Sqlite => null,
            Postgres => await TestPostgres.CreateSchemaAsync(),
            _ => throw new ArgumentException("unknown store " + store),
        };
        var t = new TempSpace(dataDir ?? Directory.CreateTempSubdirectory("mergearena-web-").FullName) { Schema = schema, configure = configure };
        prepare?.Invoke(t.DataDir);
        try { await t.RestartAsync(appVersion); }
        catch
        {
            if (schema != null) await schema.DisposeAsync();
            throw;
        }
        return t;
    }

    Action<WebSpaceOptions> configure;

    public async Task RestartAsync(string appVersion = "1.0.0")
    {
        if (Space != null) await Space.StopAsync();
        Http?.Dispose();
        var o = new WebSpaceOptions
        {
            DataDir = DataDir,
            Urls = "http://127.0.0.1:0",
            SeedDir = Fixtures.SeedDir,
            AppVersion = appVersion,
            Logger = s => { lock (Log) Log.Add(s); },
            LoggerProvider = FrameworkLog,
            Database = Schema?.ConnectionString,
        };
        configure?.Invoke(o);
        Space = await WebSpace.StartAsync(o);
        Http = new HttpClient { BaseAddress = new Uri(Space.BaseUrl) };
    }

    /// <summary>What the framework logged at warning or above.</summary>
    public List<string> Complaints => FrameworkLog.Entries.Where(e => e.Level >= LogLevel.Warning)
        .Select(e => $"{e.Level} {e.Category}: {e.Message} {e.Error?.GetType().Name}").ToList();

    public async Task<HttpResponseMessage> PostFormAsync(params (string Key, string Value)[] fields) =>
        await Http.PostAsync("/highscore.php",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public async ValueTask DisposeAsync()
    {
        await Space.StopAsync();
        Http.Dispose();
        if (Schema != null) await Schema.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The standalone server as a process of its own, on a free loopback port.</summary>
sealed class ServerProcess : IDisposable
{
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "MergeArena.Server.dll");

    readonly System.Diagnostics.Process process;
    readonly StringBuilder output = new();
    readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string DataDir { get; }
    public string BaseUrl { get; private set; }
    public HttpClient Http { get; private set; }
    public System.Diagnostics.Process Process => process;

    /// <summary>Everything the process wrote so far, both streams.</summary>
    public string Output { get { lock (output) return output.ToString(); } }

    ServerProcess(string dataDir, IEnumerable<string> args, IDictionary<string, string> environment)
    {
        DataDir = dataDir;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll);
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--seed-dir", Fixtures.SeedDir }.Concat(args))
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = System.Diagnostics.Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server exited: " + Output));
        process.EnableRaisingEvents = true;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Line(string line)
    {
        if (line == null) return;
        lock (output) output.AppendLine(line);
        const string marker = "listening on ";
        int at = line.IndexOf(marker, StringComparison.Ordinal);
        if (at >= 0) listening.TrySetResult(line[(at + marker.Length)..].Split(',')[0].Trim());
    }

    /// <summary>Starts the server and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> args, IDictionary<string, string> environment = null)
    {
        var p = new ServerProcess(Directory.CreateTempSubdirectory("mergearena-web-").FullName, args, environment);
        try
        {
            p.BaseUrl = await p.listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            p.Http = new HttpClient { BaseAddress = new Uri(p.BaseUrl) };
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    /// <summary>Runs the server to its exit (for command lines that stop it at once).</summary>
    public static async Task<(int Code, string Output)> RunAsync(IEnumerable<string> args, IDictionary<string, string> environment = null)
    {
        using var p = new ServerProcess(Directory.CreateTempSubdirectory("mergearena-web-").FullName, args, environment);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.process.WaitForExitAsync(cts.Token);
        return (p.process.ExitCode, p.Output);
    }

    /// <summary>SIGKILL: no chance to finish anything.</summary>
    public void Kill() => process.Kill();

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
        Http?.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
