using System.Reflection;

namespace MergeArena.Engine.Platform;

/// <summary>Per-engine facts about the running app; the host fills in the folders.</summary>
public sealed class ApplicationState
{
    private string? _version;
    private string? _dataPath;
    private string? _persistentDataPath;

    /// <summary>The version text: the entry assembly's informational version without its "+commit" part.</summary>
    public string Version { get => _version ??= ReadVersion(); set => _version = value; }

    public string DataPath { get => _dataPath ??= DefaultFolder("data"); set => _dataPath = value; }
    public string PersistentDataPath { get => _persistentDataPath ??= DefaultFolder("persistent"); set => _persistentDataPath = value; }

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends the loop when it sees it.</summary>
    public bool QuitRequested { get; set; }

    public static ApplicationState Of(GameEngine engine)
    {
        var s = engine.Get<ApplicationState>();
        if (s == null) { s = new ApplicationState(); engine.Register(s); }
        return s;
    }

    internal static string ReadVersion()
    {
        foreach (var asm in new[] { Assembly.GetEntryAssembly(), typeof(GameEngine).Assembly })
        {
            if (asm == null) continue;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrWhiteSpace(info)) return StripBuildMetadata(info);
            var v = asm.GetName().Version;
            if (v != null) return $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
        return "0.0.0";
    }

    internal static string StripBuildMetadata(string v)
    {
        int plus = v.IndexOf('+');
        return (plus >= 0 ? v[..plus] : v).Trim();
    }

    // Until the host names the data folder, files go to a folder of their own under the temp folder.
    private static string DefaultFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "merge-arena", name);
        try { Directory.CreateDirectory(dir); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return dir;
    }
}
