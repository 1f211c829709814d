using System.Net.Sockets;
using System.Text;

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

/// <summary>A web space on a free loopback port over a fresh temporary data folder.</summary>
sealed class TempSpace : IAsyncDisposable
{
    public string DataDir { get; }
    public WebSpace Space { get; private set; }
    public HttpClient Http { get; private set; }
    public List<string> Log { get; } = new();

    TempSpace(string dataDir) => DataDir = dataDir;

    public static async Task<TempSpace> StartAsync(string appVersion = "1.0.0", string dataDir = null, Action<string> prepare = null)
    {
        var t = new TempSpace(dataDir ?? Directory.CreateTempSubdirectory("mergearena-web-").FullName);
        prepare?.Invoke(t.DataDir);
        await t.RestartAsync(appVersion);
        return t;
    }

    public async Task RestartAsync(string appVersion = "1.0.0")
    {
        if (Space != null) await Space.StopAsync();
        Http?.Dispose();
        Space = await WebSpace.StartAsync(new WebSpaceOptions
        {
            DataDir = DataDir,
            Urls = "http://127.0.0.1:0",
            SeedDir = Fixtures.SeedDir,
            AppVersion = appVersion,
            Logger = s => { lock (Log) Log.Add(s); },
        });
        Http = new HttpClient { BaseAddress = new Uri(Space.BaseUrl) };
    }

    public async Task<HttpResponseMessage> PostFormAsync(params (string Key, string Value)[] fields) =>
        await Http.PostAsync("/highscore.php",
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value))));

    public async ValueTask DisposeAsync()
    {
        await Space.StopAsync();
        Http.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
