using System.Runtime.InteropServices;

namespace MergeArena.Desktop.Hosting;

/// <summary>The per-user folder of the preference store, logs and saved files.</summary>
public static class DataFolder
{
    public static string Default() => Default(
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX : OSPlatform.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The default folder for <paramref name="os"/>, reading variables through <paramref name="env"/>.</summary>
    public static string Default(OSPlatform os, Func<string, string?> env, string home)
    {
        if (os == OSPlatform.Windows)
        {
            string? appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, "MergeArena");
        }
        if (os == OSPlatform.OSX)
            return Path.Combine(home, "Library", "Application Support", "MergeArena");
        // An XDG variable that is not absolute is invalid and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "merge-arena");
    }
}
