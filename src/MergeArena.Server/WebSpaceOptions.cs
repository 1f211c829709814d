namespace MergeArena.Server;

/// <summary>Settings of one web space instance.</summary>
public sealed class WebSpaceOptions
{
    /// <summary>Folder holding the served documents, pictures and the leaderboard database. Created when missing.</summary>
    public string DataDir { get; set; }

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>Folder of seed files copied into <see cref="DataDir"/> when missing there.</summary>
    public string SeedDir { get; set; } = DefaultSeedDir;

    /// <summary>Version text that replaces "{appVersion}" in served documents, so the update notice
    /// sees its own version unless an operator writes another one.</summary>
    public string AppVersion { get; set; } = DefaultAppVersion;

    /// <summary>Address that replaces "{server}" in served documents. Empty: the bound address
    /// (<see cref="WebSpace.BaseUrl"/>). Set it when hosting behind a public name or a wildcard bind.</summary>
    public string PublicUrl { get; set; }

    /// <summary>Receives the web space's own short log lines. Optional.</summary>
    public Action<string> Logger { get; set; }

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
