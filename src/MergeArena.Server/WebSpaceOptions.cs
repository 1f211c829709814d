namespace MergeArena.Server;

/// <summary>Settings of one web space instance.</summary>
public sealed class WebSpaceOptions
{
    /// <summary>Folder holding the served documents, pictures and the leaderboard database. Created when missing.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of seed files copied into <see cref="DataDir"/> when missing there.</summary>
    public string SeedDir { get; set; } = DefaultSeedDir;

    /// <summary>Version text that replaces "{appVersion}" in served documents, so the update notice
    /// sees its own version unless an operator writes another one.</summary>
    public string AppVersion { get; set; } = DefaultAppVersion;

    /// <summary>Address that replaces "{server}" in served documents. Empty: the bound address
    /// (<see cref="WebSpace.BaseUrl"/>). Set it when hosting behind a public name or a wildcard bind.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>Receives the web space's own short log lines. Optional.</summary>
    public Action<string>? Logger { get; set; }

    /// <summary>
    /// Receives everything the web space logs, at every level: ASP.NET Core's lines and the web
    /// space's own (category <see cref="LineLoggerProvider.OwnCategory"/>); the provider keeps what it
    /// wants. Without one, warnings and errors go to a console logger. Optional.
    /// </summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>
    /// Where the leaderboard is kept: a postgres:// address or an Npgsql connection string. Empty:
    /// the SQLite file leaderboard.db in <see cref="DataDir"/>.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// Requests to the leaderboard script allowed per client address per minute; 0 for no limit (the
    /// game's own embedded web space). The standalone server's default is <see cref="DefaultPostsPerMinute"/>.
    /// </summary>
    public int PostsPerMinute { get; set; }

    public const int DefaultPostsPerMinute = 60;

    /// <summary>
    /// Addresses (or networks as address/prefix) of reverse proxies whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed. Empty: those headers are ignored, the peer is the client.
    /// </summary>
    public IList<string> KnownProxies { get; set; } = new List<string>();

    /// <summary>How long a stop waits for requests in flight to finish.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static string DefaultSeedDir => Path.Combine(AppContext.BaseDirectory, "content", "server");

    public static string DefaultAppVersion
    {
        get
        {
            var asm = typeof(WebSpaceOptions).Assembly;
            var info = asm.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
                .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
            if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
    }
}
