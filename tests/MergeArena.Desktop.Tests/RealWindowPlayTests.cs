using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace MergeArena.Desktop.Tests;

/// <summary>
/// A player's first minutes in a real window, driven with the real pointer through xdotool:
/// consent, a unit for a watched video, a merge, the unlock announcement, a fight, the result,
/// the interstitial and the exit. Controls are found by name in the developer run's map of the
/// screen, and every step waits for the game to show what it did, not for a time, so a layout
/// change or a slow machine does not break it. Screenshots of each step stay in the test output
/// folder. Runs only where a display and xdotool are available.
/// </summary>
[Collection("Window")]
public sealed class RealWindowPlayTests : IDisposable
{
    // Generous: the machine may be busy with other builds; every wait ends as soon as its state shows.
    private const double Step = 90;

    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-play-").FullName;
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "playtest");
    private Process _game;
    private string _wid;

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

    private string LogText()
    {
        try
        {
            using var s = new FileStream(Path.Combine(Data, "log.txt"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    // A log line is "2027-01-01 10:00:00.123 info  " (30 characters) and the text.
    private int Count(string line) => LogText().Split('\n').Count(l => l.Length >= 30 && l[30..].TrimEnd('\r') == line);

    private int Pref(string key)
    {
        string v = Exec("sqlite3", Path.Combine(Data, "prefs.db"), $"SELECT value FROM prefs WHERE key = '{key}';").Trim();
        return int.TryParse(v, out int n) ? n : -999;
    }

    private bool WaitFor(Func<bool> condition, double seconds = Step)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            if (_game.HasExited) return condition();
            Thread.Sleep(50);
        }
        return condition();
    }

    // ---- the developer run's map of the screen

    /// <summary>The latest controls.json, or nothing while it is not written yet.</summary>
    private JsonElement? Map()
    {
        try { return JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "controls.json"))).RootElement; }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    private sealed record Spot(string Name, double X, double Y, bool Reachable);

    /// <summary>The control named <paramref name="name"/> (and, when given, showing <paramref name="text"/> or lying under <paramref name="under"/>).</summary>
    private Spot Control(string name, string text = null, string under = null)
    {
        if (Map() is not { } map) return null;
        foreach (var c in map.GetProperty("controls").EnumerateArray())
        {
            if (c.GetProperty("name").GetString() != name) continue;
            if (text != null && (!c.TryGetProperty("text", out var t) || t.GetString() != text)) continue;
            if (under != null && !c.GetProperty("path").GetString()!.Contains(under, StringComparison.Ordinal)) continue;
            double x = c.GetProperty("x").GetDouble() + c.GetProperty("w").GetDouble() / 2;
            double y = c.GetProperty("y").GetDouble() + c.GetProperty("h").GetDouble() / 2;
            return new Spot(name, x, y, c.GetProperty("reachable").GetBoolean() && c.GetProperty("interactable").GetBoolean());
        }
        return null;
    }

    private bool Reachable(string name, string text = null, string under = null) => Control(name, text, under) is { Reachable: true };

    private Spot World(string name)
    {
        if (Map() is not { } map) return null;
        foreach (var w in map.GetProperty("world").EnumerateArray())
            if (w.GetProperty("name").GetString() == name) return new Spot(name, w.GetProperty("x").GetDouble(), w.GetProperty("y").GetDouble(), true);
        return null;
    }

    private (double x, double y, bool held)? Pointer()
    {
        if (Map() is not { } map) return null;
        var p = map.GetProperty("pointer");
        return (p.GetProperty("x").GetDouble(), p.GetProperty("y").GetDouble(), p.GetProperty("held").GetBoolean());
    }

    private (int x, int y) WindowOrigin()
    {
        var geo = Exec("xdotool", "getwindowgeometry", "--shell", _wid).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
        return (geo["X"], geo["Y"]);
    }

    // ---- the real pointer, each move and press waited for until the game has seen it

    private void MoveTo(double x, double y)
    {
        var (ox, oy) = WindowOrigin();
        Exec("xdotool", "mousemove", ((int)Math.Round(ox + x)).ToString(), ((int)Math.Round(oy + y)).ToString());
        Assert.True(WaitFor(() => Pointer() is { } p && Math.Abs(p.x - x) <= 2 && Math.Abs(p.y - y) <= 2), $"the game did not see the pointer at {x},{y}");
    }

    private void Button(bool down)
    {
        Exec("xdotool", down ? "mousedown" : "mouseup", "1");
        Assert.True(WaitFor(() => Pointer() is { } p && p.held == down), down ? "the game did not see the press" : "the game did not see the release");
    }

    private void Press(Spot s)
    {
        MoveTo(s.X, s.Y);
        Button(true);
        Button(false);
    }

    /// <summary>Waits until the control can be pressed, then presses it.</summary>
    private void Click(string name, string text = null, string under = null)
    {
        Assert.True(WaitFor(() => Reachable(name, text, under)), $"{name} never came up where a press reaches it");
        Press(Control(name, text, under));
    }

    private void Drag(string from, string to)
    {
        var a = World(from);
        var b = World(to);
        Assert.NotNull(a);
        Assert.NotNull(b);
        MoveTo(a.X, a.Y);
        Button(true);
        for (int i = 1; i <= 6; i++) MoveTo(a.X + (b.X - a.X) * i / 6.0, a.Y + (b.Y - a.Y) * i / 6.0);
        Button(false);
    }

    private void Shot(string name)
    {
        var (ox, oy) = WindowOrigin();
        var geo = Exec("xdotool", "getwindowgeometry", "--shell", _wid).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
        Directory.CreateDirectory(_shots);
        string path = Path.Combine(_shots, name + ".png");
        Exec("import", "-window", "root", "-crop", $"{geo["WIDTH"]}x{geo["HEIGHT"]}+{ox}+{oy}", "+repage", path);
        _out.WriteLine("screenshot " + path);
    }

    [SkippableFact]
    public void A_first_session_in_a_real_window()
    {
        Prerequisites.Require(display: true, "xdotool", "sqlite3", "import");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "MergeArena.Desktop.dll"));
        foreach (var a in new[] { "--data-dir", Data, "--seconds", "900", "--seed", "3", "--dev" }) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        // The game's own visible window: GLFW may own a tiny helper window too.
        Assert.True(WaitFor(() =>
        {
            foreach (var w in Exec("xdotool", "search", "--all", "--pid", _game.Id.ToString(), "--name", "Merge Arena").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                var g = Exec("xdotool", "getwindowgeometry", "--shell", w.Trim()).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l.Split('=')[0], l => int.Parse(l.Split('=')[1]));
                if (g.TryGetValue("WIDTH", out int width) && width >= 200) { _wid = w.Trim(); return true; }
            }
            return false;
        }), "no window appeared");

        // 1. the consent dialog, answered with its button
        Assert.True(WaitFor(() => Reachable("Accept")), "the consent dialog did not come up");
        Shot("01-consent");
        Click("Accept");
        Assert.True(WaitFor(() => Pref("npa") == 0), "the consent answer was not stored");
        Assert.True(WaitFor(() => Count("scene loaded: Main") >= 1), "Main was not reached");

        // the first-run tutorial, closed with its button
        Assert.True(WaitFor(() => Reachable("CloseTutorial")), "the tutorial did not come up");
        Shot("02-tutorial");
        Click("CloseTutorial");
        Assert.True(WaitFor(() => Reachable("btn_fight")), "the arena did not take the pointer after the tutorial");
        Shot("02-arena");

        // With the menu open the board beneath takes no drag: the unit of cell 2 stays and nothing is saved.
        Click("MenuButton");
        Assert.True(WaitFor(() => Reachable("Close", under: "panelMenu")), "the menu did not open");
        Shot("02-menu-open");
        int DropTargets() => LogText().Split('\n').Count(l => l.Length >= 30 && l[30..].StartsWith("cadre (", StringComparison.Ordinal));
        int targets = DropTargets();
        Drag("cadre (2)", "cadre (4)");
        Drag("cadre (2)", "cadre (9)");
        Assert.Equal(1, Pref("monster_type2"));
        Assert.Equal(0, Pref("monster_type4"));
        Assert.Equal(0, Pref("monster_type9"));
        Assert.Equal(targets, DropTargets()); // no cell ever became a drop target
        Assert.True(Reachable("Close", under: "panelMenu"), "the menu closed under the drags");
        Shot("02-menu-drag");
        Click("Close", under: "panelMenu");
        Assert.True(WaitFor(() => Reachable("btn_fight")), "the arena did not take the pointer after the menu");

        // 2. no coins on a fresh store: the monster control is its advert variant; the video is watched to the end
        Click("btn_monster_ads");
        Assert.True(WaitFor(() => Control("Close", under: "AdvertOverlay") != null), "the video did not start");
        Shot("03-house-video");
        Assert.True(WaitFor(() => Pref("monster_type0") == 1), "the watched video did not grant a monster");
        Assert.True(WaitFor(() => Control("Close", under: "AdvertOverlay") == null && Reachable("btn_fight")), "the video did not go away");
        Shot("04-bought");

        // 3. drag the new monster onto the equal one: they merge into level 2 and the announcement opens
        Drag("cadre (0)", "cadre (2)");
        Assert.True(WaitFor(() => Pref("monster_type2") == 2 && Pref("monster_type0") == 0), "the two monsters did not merge");
        Assert.Equal(2, Pref("count_monster"));
        Assert.True(WaitFor(() => Reachable("btn_close", under: "new_character_monster_panel")), "the unlock announcement did not open");
        Shot("05-unlock");
        Click("btn_close", under: "new_character_monster_panel");

        // 4. fight until a side is empty; the result panel and an interstitial follow
        Click("btn_fight");
        Assert.True(WaitFor(() => Count("you win") + Count("you lose") == 1), "the battle did not end");
        Shot("06-battle-end");
        bool won = Count("you win") == 1;
        Assert.True(WaitFor(() => Reachable("Close", under: "AdvertOverlay")), "no interstitial came with the result");
        Shot("07-result-and-interstitial");
        Click("Close", under: "AdvertOverlay");
        string exit = won ? "no_thanks_btn" : "btn_retry";
        string panel = won ? "winpanel" : "lose_panel";
        Assert.True(WaitFor(() => Reachable(exit, under: panel)), "the result panel's exit did not come up");
        Shot("08-result");

        // 5. leave through the panel's exit and arrive in the next battle; an interstitial on the way is closed
        int loads = Count("scene loaded: Main");
        Press(Control(exit, under: panel));
        Assert.True(WaitFor(() =>
        {
            if (Reachable("Close", under: "AdvertOverlay")) Press(Control("Close", under: "AdvertOverlay"));
            return Count("scene loaded: Main") > loads;
        }), "the result panel's exit did not lead on");
        Assert.True(WaitFor(() => Reachable("btn_fight")), "the next battle did not take the pointer");
        Shot("09-next");
        if (won) Assert.Equal(1, Pref("level_general"));
        Assert.Empty(GameProcess.CaughtExceptionLinesIn(LogText()));
    }
}
