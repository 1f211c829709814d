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
        if (display) HoldDisplay();
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    private static readonly object HoldLock = new();
    private static IntPtr _held;

    /// <summary>
    /// Keeps one connection to the X server open for the rest of the test run. A test server resets
    /// when its last client leaves, and a window opened by the next test while it resets finds no
    /// display: the library then goes on without a graphics context and the whole run crashes. While
    /// a connection stays open the server never resets.
    /// </summary>
    private static void HoldDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        lock (HoldLock)
        {
            if (_held != IntPtr.Zero) return;
            try
            {
                // A server in the middle of a reset takes new clients again within moments.
                for (int attempt = 0; attempt < 100 && _held == IntPtr.Zero; attempt++)
                {
                    _held = XOpenDisplay(IntPtr.Zero);
                    if (_held == IntPtr.Zero) Thread.Sleep(50);
                }
            }
            catch (DllNotFoundException) { }
            catch (EntryPointNotFoundException) { }
        }
    }
}
