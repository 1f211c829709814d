using System.Diagnostics;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// A player's first minutes in a real window, driven with the real pointer through xdotool:
/// consent, a unit for a watched video, a merge, the unlock announcement, a fight, the result,
/// the interstitial and the exit. Screenshots of each step stay in the test output folder.
/// Runs only where a display and xdotool are available.
/// </summary>
[Collection("Window")]
public sealed class RealWindowPlayTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-play-").FullName;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "playtest");
    private Process _game;
    private int _wx, _wy;
    private string _wid;
    private double _sx = 1, _sy = 1;

    public RealWindowPlayTests(ITestOutputHelper output) { _out = output; }

    public void Dispose()
    {
        try { if (_game != null && !_game.HasExited) _game.Kill(true); } catch (InvalidOperationException) { }
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return o;
    }

    private string Data => Path.Combine(_dir, "data");
    private string LogText() { try { using var s = new FileStream(Path.Combine(Data, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite); return new StreamReader(s).ReadToEnd(); } catch (IOException) { return ""; } }
    // A log line is "2027-01-01 10:00:00.123 info  " (30 characters) and the text.
    private int Count(string line) => LogText().Split('\n').Count(l => l.Length >= 30 && l[30..].TrimEnd('\r') == line);

    private int Pref(string key)
    {
        string v = Exec("sqlite3", Path.Combine(Data, "prefs.db"), $"SELECT value FROM prefs WHERE key = '{key}';").Trim();
        return int.TryParse(v, out int n) ? n : -999;
    }

    private bool WaitFor(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { if (condition()) return true; Thread.Sleep(100); }
        return condition();
    }

    /// <summary>Where the 540 x 960 picture lies on the screen now: the window may move, and the picture is letterboxed into it.</summary>
    private void Locate()
    {
        var geo = Exec("xdotool", "getwindowgeometry", "--shell", _wid).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
        double scale = Math.Min(geo["WIDTH"] / 540.0, geo["HEIGHT"] / 960.0);
        _wx = geo["X"] + (int)((geo["WIDTH"] - 540 * scale) / 2);
        _wy = geo["Y"] + (int)((geo["HEIGHT"] - 960 * scale) / 2);
        _sx = _sy = scale;
    }

    private (string x, string y) At(double lx, double ly) =>
        (((int)(_wx + lx * _sx)).ToString(), ((int)(_wy + ly * _sy)).ToString());

    private void Click(double lx, double ly)
    {
        Locate();
        var (x, y) = At(lx, ly);
        Exec("xdotool", "mousemove", x, y);
        Thread.Sleep(120);
        Exec("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Exec("xdotool", "mouseup", "1");
        Thread.Sleep(250);
    }

    private void Drag(double fx, double fy, double tx, double ty)
    {
        Locate();
        var (x0, y0) = At(fx, fy);
        Exec("xdotool", "mousemove", x0, y0);
        Thread.Sleep(150);
        Exec("xdotool", "mousedown", "1");
        for (int i = 1; i <= 8; i++)
        {
            var (x, y) = At(fx + (tx - fx) * i / 8.0, fy + (ty - fy) * i / 8.0);
            Exec("xdotool", "mousemove", x, y);
            Thread.Sleep(60);
        }
        Thread.Sleep(150);
        Exec("xdotool", "mouseup", "1");
        Thread.Sleep(400);
    }

    private void Shot(string name)
    {
        Locate();
        Directory.CreateDirectory(_shots);
        string path = Path.Combine(_shots, name + ".png");
        Exec("import", "-window", "root", "-crop", $"{(int)(540 * _sx)}x{(int)(960 * _sy)}+{_wx}+{_wy}", "+repage", path);
        _out.WriteLine("screenshot " + path);
    }

    [SkippableFact]
    public void A_first_session_in_a_real_window()
    {
        Prerequisites.Require(display: true, "xdotool", "sqlite3", "import");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"));
        foreach (var a in new[] { "--data-dir", Data, "--seconds", "150", "--seed", "3" }) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        // The game's own visible window: GLFW may own a tiny helper window too.
        Dictionary<string, int> geo = null;
        Assert.True(WaitFor(() =>
        {
            foreach (var w in Exec("xdotool", "search", "--all", "--pid", _game.Id.ToString(), "--name", "Merge Arena").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var g = Exec("xdotool", "getwindowgeometry", "--shell", w.Trim()).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
                if (g.TryGetValue("WIDTH", out int width) && width >= 200) { geo = g; _wid = w.Trim(); return true; }
            }
            return false;
        }, 40), "no window appeared");
        Thread.Sleep(1500); // the window is placed (centred or restored) just after it opens
        Locate();
        _out.WriteLine($"window at {_wx},{_wy} scale {_sx}");

        // 1. the consent dialog, answered with its button
        Assert.True(WaitFor(() => LogText().Contains("advert:") || LogText().Contains("[AdsDATA]"), 30), "the loading screen did not get its advert record");
        Thread.Sleep(1800);
        Shot("01-consent");
        // the dialog opens a second after the record; press until the answer is stored
        Assert.True(WaitFor(() => { Click(270, 610); return Pref("npa") == 0; }, 20), "the consent dialog was not answered");
        Assert.True(WaitFor(() => Count("scene loaded: Main") >= 1, 30), "Main was not reached");
        Thread.Sleep(1200);
        Shot("02-tutorial");
        Click(270, 746); // the first-run tutorial's "Got it!"
        Thread.Sleep(500);
        Shot("02-arena");

        // 2. no coins on a fresh store: the monster control is its advert variant; watch the video to the end
        Click(92, 876);
        Thread.Sleep(1200);
        Shot("03-house-video");
        Assert.True(WaitFor(() => Pref("monster_type0") == 1, 15), "the watched video did not grant a monster");
        Thread.Sleep(500);
        Shot("04-bought");

        // 3. drag the new monster onto the equal one: they merge into level 2 and the announcement opens
        Drag(92, 548, 270, 548);
        Assert.True(WaitFor(() => Pref("monster_type2") == 2 && Pref("monster_type0") == 0, 5), "the two monsters did not merge");
        Assert.Equal(2, Pref("count_monster"));
        Thread.Sleep(700);
        Shot("05-unlock");
        Click(270, 708);
        Thread.Sleep(500);

        // 4. fight until a side is empty; the result panel and an interstitial follow
        Click(270, 876);
        Assert.True(WaitFor(() => LogText().Contains("you win") || LogText().Contains("you lose"), 60), "the battle did not end");
        Thread.Sleep(1500);
        Shot("06-battle-end");
        bool won = LogText().Contains("you win");
        Thread.Sleep(2500);
        Shot("07-result-and-interstitial");
        Click(496, 44);
        Thread.Sleep(1800);
        Shot("08-result");

        // 5. leave through the panel's exit and arrive in the next battle
        int loads = Count("scene loaded: Main");
        // the exit, then the interstitial it may bring: pressed again until the next battle loads
        Assert.True(WaitFor(() =>
        {
            if (won) Click(270, 738); else Click(270, 660);
            Thread.Sleep(900);
            Click(496, 44);
            return Count("scene loaded: Main") > loads;
        }, 30), "the result panel's exit did not lead on");
        Thread.Sleep(1000);
        Shot("09-next");
        if (won) Assert.Equal(1, Pref("level_general"));
    }
}
