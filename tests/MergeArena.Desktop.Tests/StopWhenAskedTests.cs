/*
 * Starts the game as a separate process on a throwaway data directory, asks it to stop by signal
 * or by a window close request, and checks what it leaves on disk. Each test waits for a log line
 * proving the run is under way, triggers the stop, waits for the exit, then reads the exit code,
 * the log and the database. The database can be judged only after the process has gone, so the
 * store check comes last. Two further tests read the window's frame cap from its log, one
 * comparing it with the measured rate and one moving the focus with xdotool.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>What a clean end of a run leaves behind, whichever way it was asked to stop.</summary>
internal static class CleanEnd
{
    /// <summary>
    /// The Linux signal numbers, passed as they stand to the game process's Signal method.
    /// </summary>
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>
    /// The store was flushed and closed: its rows are there and SQLite folded its journal back in,
    /// which it does only when the last connection closes. A killed run leaves prefs.db-wal behind.
    /// </summary>
    public static void AssertStoreClosed(string dataDir)
    {
        string db = Path.Combine(dataDir, "prefs.db");
        Assert.True(File.Exists(db), "no prefs.db");
        // This check has to come before the connection below, because opening a WAL database can
        // itself create the -wal file.
        Assert.False(File.Exists(db + "-wal"), "prefs.db-wal is left over: the store was not closed");
        // Read-only mode keeps the check from creating or changing the database, and without
        // pooling the disposed connection really lets go of the file before the directory is
        // deleted.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'coin_monster'";
        // A missing row makes ExecuteScalar return null, which Convert turns into 0, so a lost
        // write fails here as 0 against 4 rather than as an exception.
        Assert.Equal(4L, Convert.ToInt64(cmd.ExecuteScalar()));
    }
}

/// <summary>SIGTERM, SIGINT and SIGHUP end a headless run the way a finished run ends.</summary>
public sealed class HeadlessStopTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each signal gets a data directory with no
    /// store or log from an earlier run.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-stop-").FullName;

    public HeadlessStopTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        // A directory that can't be removed because of an IOException is left behind rather than
        // turning a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The embedded web space is on: its host used to take SIGTERM for itself and leave the game running.
    [Theory]
    [InlineData(CleanEnd.SIGTERM, "SIGTERM")]
    [InlineData(CleanEnd.SIGINT, "SIGINT")]
    [InlineData(CleanEnd.SIGHUP, "SIGHUP")]
    public void A_signal_stops_the_loop_flushes_the_store_and_stops_the_web_space(int signal, string name)
    {
        using var game = GameProcess.Start(_dir, "--headless", "--scene", "Main");
        // The signal must reach a running loop, not a process still starting up, so the test holds
        // back until the log names the scene.
        Assert.True(game.WaitUntil(() => game.LogText().Contains("scene loaded: Main")), "the run did not reach Main:\n" + game.Err);
        game.Signal(signal);
        bool ended = game.WaitForExit(30);
        // Written before the assertions, so a failed run still shows its error output.
        _out.WriteLine(game.Err);
        Assert.True(ended, $"still running 30 s after {name}");
        // .NET reports a process killed by a signal as 128 plus the signal's number, 143 for
        // SIGTERM, so 0 shows that the game ended by itself.
        Assert.Equal(0, game.ExitCode);
        string log = game.LogText();
        Assert.Contains($"{name} received, stopping", log);
        Assert.Contains("web space stopped", log);
        CleanEnd.AssertStoreClosed(_dir);
    }
}

/// <summary>A window run stops the same way on a signal and when its window is closed, and holds its frame cap.</summary>
[Collection("Window")]
public sealed class WindowStopTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-wstop-").FullName;

    public WindowStopTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns only once a frame has been shown, so callers can rely on a window being there to
    /// find, focus or close. The caller disposes the process.
    /// </summary>
    private GameProcess StartWindow(params string[] args)
    {
        var game = GameProcess.Start(_dir, args);
        Assert.True(game.WaitUntil(() => game.LogText().Contains("first frame shown")), "the window showed no frame:\n" + game.Err);
        return game;
    }

    /// <summary>
    /// Shared by the signal and close-button tests, so it looks only for what both leave behind;
    /// the text in how serves the failure message alone.
    /// </summary>
    private void AssertCleanEnd(GameProcess game, string how)
    {
        bool ended = game.WaitForExit(30);
        _out.WriteLine(game.Err);
        Assert.True(ended, $"still running 30 s after {how}");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("web space stopped", game.LogText());
        Assert.True(File.Exists(Path.Combine(_dir, "window.json")), "the window's placement was not saved");
        CleanEnd.AssertStoreClosed(_dir);
    }

    [SkippableFact]
    public void SIGTERM_ends_a_window_run_cleanly()
    {
        Prerequisites.Require(display: true);
        using var game = StartWindow("--scene", "Main");
        game.Signal(CleanEnd.SIGTERM);
        AssertCleanEnd(game, "SIGTERM");
    }

    [SkippableFact]
    public void Closing_the_window_ends_the_run_cleanly()
    {
        Prerequisites.Require(display: true, "xdotool");
        using var game = StartWindow("--scene", "Main");
        // xdotool prints one window id per line and the first is taken. No match gives null, which
        // the next assertion reports by name instead of letting the parse throw.
        string wid = Xdo("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(wid), "the game's window was not found");
        X11.AskToClose(ulong.Parse(wid));
        AssertCleanEnd(game, "the window was asked to close");
    }

    // Vsync is only a hint, and a virtual display ignores it: without a cap of its own the window draws flat out.
    [SkippableFact]
    public void The_window_holds_its_frame_cap_where_vsync_is_ignored()
    {
        Prerequisites.Require(display: true);
        // This run ends by itself after its three seconds, so it needs neither StartWindow nor a
        // signal. The cap is read from the log and the measured rate from standard output.
        using var game = GameProcess.Start(_dir, "--scene", "Main", "--seconds", "3", "--frame-stats");
        Assert.True(game.WaitForExit(60), "the run did not end");
        _out.WriteLine(game.Out);
        Assert.Equal(0, game.ExitCode);
        var cap = Regex.Match(game.LogText(), @"frame cap: (\d+) fps");
        Assert.True(cap.Success, "no frame cap was set");
        var stats = Regex.Match(game.Out, @"whole run: (\d+) frames, ([\d.]+) fps");
        Assert.True(stats.Success, "no frame stats:\n" + game.Out);
        // The rate is printed with a point, which a culture with decimal commas would misread.
        double fps = double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Ten percent of slack is allowed above the cap: a logged cap of 60 accepts up to 66 fps.
        // The lower bound of 1 catches a window that hardly draws.
        Assert.InRange(fps, 1, int.Parse(cap.Groups[1].Value) * 1.1);
    }

    [SkippableFact]
    public void A_window_in_the_background_drops_to_ten_frames_a_second()
    {
        Prerequisites.Require(display: true, "xdotool");
        using var game = StartWindow("--scene", "Main");
        string wid = Xdo("search", "--pid", game.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(wid), "the game's window was not found");
        Xdo("windowfocus", wid);
        // The focus has to arrive before it is taken away again, or there would be no change for
        // the game to react to. Trim removes the newline xdotool prints after the id.
        Assert.True(game.WaitUntil(() => Xdo("getwindowfocus").Trim() == wid, 10), "the window did not take the focus");
        // The root window takes the focus: the game's window is now in the background.
        string root = Xdo("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();
        Xdo("windowfocus", root);
        Assert.True(game.WaitUntil(() => game.LogText().Contains("frame cap: 10 fps in the background"), 20), "the cap did not drop:\n" + game.LogText());
        Xdo("windowfocus", wid);
        // The pattern wants a newline right after "fps", so the "in the background" line doesn't
        // count. One match can stem from the start of the run; the second needs the cap to be set
        // again.
        Assert.True(game.WaitUntil(() => Regex.Matches(game.LogText(), @"frame cap: \d+ fps\n").Count >= 2, 20), "the cap did not come back with the focus");
        game.Signal(CleanEnd.SIGTERM);
        AssertCleanEnd(game, "SIGTERM");
    }

    /// <summary>
    /// Runs xdotool and returns its standard output. The exit code isn't looked at: a search
    /// without a match comes back as empty text, and the callers' assertions deal with that.
    /// </summary>
    private static string Xdo(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return o;
    }

    /// <summary>Sends a window the request a window manager sends when its close button is pressed.</summary>
    private static class X11
    {
        private const int ClientMessage = 33;

        /// <summary>
        /// Mirrors Xlib's client message event on 64-bit Linux, where longs and pointers take 8
        /// bytes and the ints before them are padded. The size is that of the whole XEvent union,
        /// 24 longs or 192 bytes, because XSendEvent takes a pointer to that union.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct XClientMessageEvent
        {
            [FieldOffset(0)] public int type;
            [FieldOffset(8)] public ulong serial;
            [FieldOffset(16)] public int send_event;
            [FieldOffset(24)] public IntPtr display;
            [FieldOffset(32)] public ulong window;
            [FieldOffset(40)] public ulong message_type;
            [FieldOffset(48)] public int format;
            [FieldOffset(56)] public long l0;
            [FieldOffset(64)] public long l1;
        }

        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
        /// <summary>
        /// Xlib's Atom and Window are C unsigned longs, 64 bits wide here, hence ulong. The bool is
        /// marshalled as a 4-byte integer, which matches Xlib's Bool.
        /// </summary>
        [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent e);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

        public static void AskToClose(ulong window)
        {
            // A null name makes Xlib use the DISPLAY variable, so this connects to the display
            // named in the test's own environment.
            var d = XOpenDisplay(null);
            Assert.True(d != IntPtr.Zero, "the display could not be opened");
            try
            {
                // The close request is a WM_PROTOCOLS message in 32-bit format whose first data
                // item is the WM_DELETE_WINDOW atom. The second is a timestamp, where 0 means the
                // current time.
                var e = new XClientMessageEvent
                {
                    type = ClientMessage,
                    send_event = 1,
                    display = d,
                    window = window,
                    message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                    format = 32,
                    l0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false),
                    l1 = 0,
                };
                // With an empty event mask the server delivers the event to the client that
                // created the window, which is the game. A result of 0 means that the event could
                // not be encoded.
                Assert.NotEqual(0, XSendEvent(d, window, false, 0, ref e));
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }
}
