namespace MergeArena.Desktop.Tests;

/// <summary>
/// What a test needs of the machine beyond .NET. A test that lacks it is reported skipped with a
/// reason that starts with "needs ", which the CI script looks for.
/// </summary>
internal static class Prerequisites
{
    public static bool HaveDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>True when <paramref name="program"/> is an executable file on PATH.</summary>
    public static bool Have(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & UnixFileMode.UserExecute) != 0))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Starts <paramref name="program"/> through env with the ending signals at their defaults: a
    /// suite started with nohup or as a background job hands its children SIGHUP and SIGINT ignored,
    /// and a test that signals a child must not depend on how the suite was started.
    /// </summary>
    public static System.Diagnostics.ProcessStartInfo WithDefaultSignals(string program)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("env") { UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=HUP,INT,QUIT,TERM");
        psi.ArgumentList.Add(program);
        return psi;
    }

    /// <summary>Skips the calling test unless there is a display (when asked) and every program is on PATH.</summary>
    public static void Require(bool display, params string[] programs)
    {
        var missing = new List<string>();
        if (display && !HaveDisplay) missing.Add("a display (DISPLAY is not set)");
        foreach (var p in programs) if (!Have(p)) missing.Add(p + " (not on PATH)");
        Skip.If(missing.Count > 0, "needs " + string.Join(", ", missing));
    }
}
