using System.Numerics;
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Prefs;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Tests;

/// <summary>The real "Main" scene on the manual clock, with a trivial "Switch" scene beside it.</summary>
public sealed class MainScene : IDisposable
{
    public TestWorld W { get; }
    public GameEngine Engine => W.Engine;
    public MemoryPreferenceStore Prefs => W.Prefs;
    public FakeAdverts Ads { get; }
    public FakeHaptics Haptics { get; } = new();

    public GameController Gc => Objects.FindObjectOfType<GameController>();
    public UiManager Ui => UiManager.instance;
    public Players P => Objects.FindObjectOfType<Players>();
    public Enemies E => Objects.FindObjectOfType<Enemies>();
    public Cadre Cell(int i) => Gc.list_cadres[i];

    /// <param name="store">Keys written before the scene loads; with <paramref name="firstRunDone"/> the first-run keys are written first, so these override them.</param>
    public MainScene(Action<MemoryPreferenceStore> store = null, int seed = 1, FakeAdverts ads = null, bool firstRunDone = true)
    {
        W = new TestWorld(seed: seed);
        Ads = ads;
        if (ads != null) Engine.Register<IAdvertService>(ads);
        Engine.Register<IHaptics>(Haptics);
        if (firstRunDone && store != null)
        {
            FirstRun(W.Prefs);
            W.Prefs.SetInt("Tutorial", 1); // a returning player has seen the first-run tutorial, which holds the board while it is up
        }
        store?.Invoke(W.Prefs);
        Engine.Scenes.Register("Main", MainSceneBuilder.Build);
        Engine.Scenes.Register("Switch", _ => new GameObject("SwitchMarker"));
        Engine.Scenes.LoadSceneNow("Main");
        W.Frames(1);
    }

    /// <summary>The keys of a fresh install, as the game state writes them on its first run.</summary>
    public static void FirstRun(MemoryPreferenceStore p)
    {
        p.SetInt("level_general", 0); p.SetInt("firsttime_genaral", 0); p.SetInt("coin", 0);
        p.SetInt("count_warrior", 1); p.SetInt("count_monster", 1); p.SetInt("coin_warrior", 4); p.SetInt("coin_monster", 4);
        p.SetInt("sound", 1); p.SetInt("vibration", 1); p.SetString("name_server", "none"); p.SetString("ID_server", "none");
        for (int i = 0; i < 15; i++) { p.SetInt("monster_type" + i, 0); p.SetInt("warrior_type" + i, 0); }
        p.SetInt("monster_type2", 1);
        p.SetInt("warrior_type12", 1);
    }

    /// <summary>An empty board (every cell key 0) on top of the first-run keys.</summary>
    public static void EmptyBoard(MemoryPreferenceStore p)
    {
        for (int i = 0; i < 15; i++) { p.SetInt("monster_type" + i, 0); p.SetInt("warrior_type" + i, 0); }
    }

    public void Frames(int n = 1) => W.Frames(n);
    public void Seconds(double s) => W.Seconds(s);

    public string SceneName => SceneManager.GetActiveScene().name;

    /// <summary>Presses the first-run tutorial's "Got it!" when it is up.</summary>
    public void CloseTutorial()
    {
        var close = Objects.FindObjectsOfType<MergeArena.Engine.UI.Button>().FirstOrDefault(b => b.name == "CloseTutorial");
        close?.Press();
        Frames();
    }

    // ---- pointer

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Gc.cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOfCell(int i) => ScreenOf(Cell(i).transform.position);

    public void Press(Vector2 at) { Engine.Input.FeedPointerPosition(at); Engine.Input.FeedPointerButton(true); Frames(); }
    public void MoveTo(Vector2 at) { Engine.Input.FeedPointerPosition(at); Frames(); }
    public void Release() { Engine.Input.FeedPointerButton(false); Frames(); }

    /// <summary>Press on cell <paramref name="from"/>, pass over the cells of <paramref name="via"/>, let go.</summary>
    public void Drag(int from, params int[] via)
    {
        Press(ScreenOfCell(from));
        foreach (var c in via) MoveTo(ScreenOfCell(c));
        Release();
    }

    // ---- battle

    /// <summary>Presses fight and runs until a side has won (or the limit), returning the seconds the fight took after the press.</summary>
    public double Fight(double limit = 120)
    {
        Ui.btn_fight();
        double start = Time.timeAsDouble;
        while (Gc.game_run && Time.timeAsDouble - start < limit) Frames();
        return Time.timeAsDouble - start;
    }

    public int Coins => Prefs.GetInt("coin", 0);

    public void Dispose() => W.Dispose();
}

/// <summary>An advert service whose videos the test finishes by hand.</summary>
public sealed class FakeAdverts : IAdvertService
{
    public bool Available = true;
    public int Interstitials;
    public readonly List<Action<bool, string>> Pending = new();
    public int VideosShown;

    public void SetConsent(bool personalised) { }
    public void SetCcpaConsent(bool consent) { }
    public void Initialize() { }
    public bool IsInitialized => true;
    public bool IsInterstitialAvailable() => Available;
    public void ShowInterstitial(Action onClosed = null) { Interstitials++; onClosed?.Invoke(); }
    public bool IsRewardedVideoAvailable() => Available;
    public void ShowRewardedVideo(Action<bool, string> onCompleted) { VideosShown++; Pending.Add(onCompleted); }

    /// <summary>Closes the oldest video that is up.</summary>
    public void Finish(bool watched)
    {
        var cb = Pending[0];
        Pending.RemoveAt(0);
        cb(watched, "Test");
    }
}

public sealed class FakeHaptics : IHaptics
{
    public int Rumbles;
    public void Rumble(float strength, float seconds) => Rumbles++;
}
