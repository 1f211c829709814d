/*
 * Starts the game in its leaderboard preview, finds its window, sends key strokes with xdotool and
 * reads the resulting name from the game's store with sqlite3. The test sees the field only
 * through that stored name, so it waits for the store where it can and pauses for fixed times
 * where nothing shows the state. The order matters: the window needs the focus before any key is
 * sent, and the name is read only after Return.
 */
using System.Diagnostics;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// Typing into the leaderboard's name field of a real window with xdotool, as fast as a keyboard
/// repeats: every key press arrives, also when several fall between two frames.
/// </summary>
[Collection("Window")]
public sealed class RealWindowTypingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-typing-").FullName;
    private Process _game;

    public void Dispose()
    {
        // The game is ended before its folder is deleted, since it keeps its data there. The
        // process can end between the check and the kill, which the catch allows for.
        try { if (_game != null && !_game.HasExited) _game.Kill(true); } catch (InvalidOperationException) { }
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read before the wait so that a tool with much to print is not blocked by a
        // full pipe. The exit code is not looked at.
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return o;
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (condition()) return true; Thread.Sleep(100); }
        // One last check counts a condition that came true during the final sleep.
        return condition();
    }

    private string User() => Exec("sqlite3", Path.Combine(_dir, "prefs.db"), "SELECT value FROM prefs WHERE key = 'User';").Trim();

    [SkippableFact]
    public void Forty_quick_backspaces_remove_forty_letters()
    {
        Prerequisites.Require(display: true, "xdotool", "sqlite3");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"));
        foreach (var a in new[] { "--dev", "--scene", "PreviewLeaderboard", "--data-dir", _dir, "--seconds", "90" }) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        // The empty handlers and the two Begin calls drain the game's output, which would
        // otherwise fill the pipes and stall it.
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        string wid = null;
        Assert.True(WaitFor(() =>
        {
            // With --all a window must match both the process id and the title; those narrower
            // than 200 pixels are passed over.
            foreach (var w in Exec("xdotool", "search", "--all", "--pid", _game.Id.ToString(), "--name", "Merge Arena").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var g = Exec("xdotool", "getwindowgeometry", "--shell", w.Trim()).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
                if (g.TryGetValue("WIDTH", out int width) && width >= 200) { wid = w.Trim(); return true; }
            }
            return false;
        }, 40), "no window appeared");
        // The preview posts its players, opens the board and focuses the name field ("Robin").
        Assert.True(WaitFor(() => User() == "Robin", 30), "the preview did not start");
        // The stored name does not show that the field has the focus yet, so the board gets time
        // to open.
        Thread.Sleep(3000);
        Exec("xdotool", "windowfocus", "--sync", wid);
        Thread.Sleep(300);

        // End puts the caret behind "Robin", so the field then holds 5 + 27 = 32 letters and forty
        // backspaces empty it with eight to spare.
        Exec("xdotool", "key", "--delay", "40", "End");
        Exec("xdotool", "type", "--delay", "40", new string('a', 27));
        // 5 ms apart: several fall inside one frame, and fewer than the window's queue holds (16).
        var keys = new List<string> { "key", "--delay", "5" };
        // The forty keys go into a single xdotool call, because starting a process for each would
        // stretch the 5 ms gaps.
        keys.AddRange(Enumerable.Repeat("BackSpace", 40));
        Exec("xdotool", keys.ToArray());
        Thread.Sleep(300);
        Exec("xdotool", "type", "--delay", "40", "ok");
        Exec("xdotool", "key", "Return");

        Assert.True(WaitFor(() => User() != "Robin", 10), "the name was never confirmed");
        // Letters left over by lost backspaces would stand before "ok" and fail this comparison.
        Assert.Equal("ok", User());
    }
}
