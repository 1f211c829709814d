/*
 * Checks what one engine tick does and in which order, what a newly created engine resets, how the
 * random source draws, and how input is latched per frame. The helper behaviours and the recording
 * store add words to the shared Calls trace, and the frame test clears that trace before each tick
 * it compares. Classes that use the engine share the xUnit collection "Log", so they do not run in
 * parallel with each other and mix their statics.
 */
using System.Collections;
using MergeArena.Engine.Prefs;

namespace MergeArena.Engine.Tests.Core;

// The namespace MergeArena.Engine.Input would hide the class of the same name here.
using Input = MergeArena.Engine.Input.Input;

/// <summary>Counts flushes into the hook trace; everything else goes to the memory store.</summary>
public sealed class RecordingStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    /// <summary>
    /// The word is recorded before the inner store flushes, so its place in the trace is the moment
    /// the engine asked for the flush.
    /// </summary>
    public void Flush() { Calls.Add("flush"); _inner.Flush(); }
    public void Dispose() => _inner.Dispose();
}

public class Director : Behaviour
{
    protected internal override void Start() => Calls.Add("start");

    protected internal override void Update()
    {
        Calls.Add("update");
        // The first tick has frameCount 1. Everything below is requested in that tick alone, so
        // whatever shows up in the second trace was deferred from here.
        if (Time.frameCount != 1) return;
        // Added after this frame's starts have run, so its Start waits for the next tick, where it
        // comes before Director's Update.
        gameObject.AddComponent<LateStarter>();
        StartRoutine(Resume());
        StartRoutine(EndOfFrame());
        // A delay of zero does not run the action inline or even in this frame; "invoke" appears
        // in the second tick.
        Invoke(() => Calls.Add("invoke"), 0f);
        // Destruction is deferred: "destroy" is recorded after "endOfFrame" and ahead of the scene
        // switch.
        Destroy(GameObject.Find("victim"));
        // This only requests the load. The switch follows at the end of the tick, so the lines
        // after it still run in the old scene.
        SceneManager.LoadScene("Next");
        PlayerPrefs.SetInt("k", 1);
    }

    /// <summary>
    /// Yielding null resumes in the next tick, while the end-of-frame wait below resumes in the
    /// same tick, after the updates.
    /// </summary>
    private static IEnumerator Resume() { yield return null; Calls.Add("routine"); }
    private static IEnumerator EndOfFrame() { yield return WaitForEndOfFrame.Instance; Calls.Add("endOfFrame"); }
}

public class LateStarter : Behaviour
{
    protected internal override void Start() => Calls.Add("late.start");
}

public class Victim : Behaviour
{
    protected internal override void OnDestroy() => Calls.Add("destroy");
}

[Collection("Log")]
public class FrameOrderTests : EngineTest
{
    [Fact]
    public void A_frame_runs_input_starts_ticks_routines_end_of_frame_destruction_scene_switch_then_flush()
    {
        Recreate(new EngineOptions { Clock = new ManualClock(), Prefs = new RecordingStore() });
        E.InputPhase.Add(() => Calls.Add("input"));
        E.Scenes.SceneLoaded += s => Calls.Add("switch:" + s.name);
        E.Scenes.Register("First", _ =>
        {
            var d = Make.On<Director>("director");
            // Director has to outlive the switch to Next, or the second tick would have no
            // "update" to record.
            EngineObject.DontDestroyOnLoad(d);
            Make.On<Victim>("victim");
        });
        E.Scenes.Register("Next", _ => { });
        E.Scenes.LoadSceneNow("First");
        // Drops what loading First recorded, so that the trace holds the tick alone.
        Calls.Clear();

        E.Tick();
        Assert.Equal(new[] { "input", "start", "update", "endOfFrame", "destroy", "switch:Next", "flush" }, Calls.All);
        Calls.Clear();
        E.Tick();
        Assert.Equal(new[] { "input", "late.start", "update" }, Calls.All.Take(3));
        // Sorted because the test fixes that both run after the updates, not which of the two
        // comes first.
        Assert.Equal(new[] { "invoke", "routine" }, Calls.All.Skip(3).Take(2).OrderBy(x => x));
        Assert.Equal(new[] { "flush" }, Calls.All.Skip(5));
        Assert.Equal(1, PlayerPrefs.GetInt("k"));
    }
}

/// <summary>
/// Awake sets both statics, so one component leaves instance non-null and created at 1; the test
/// then expects null and 0 from the reset.
/// </summary>
public class Solo : Behaviour
{
    public static Solo instance;
    public static int created;
    protected internal override void Awake() { instance = this; created++; }
}

public class SelfResetting : Behaviour
{
    public static string state = "fresh";
    public static int resets;
    /// <summary>
    /// Called by the engine, not by the test. The expected value is "reset", not null or "fresh",
    /// and the counter keeps its old value plus one, so this method decides what the statics
    /// become.
    /// </summary>
    private static void ResetStatics() { state = "reset"; resets++; }
}

/// <summary>
/// Not a component, so the attribute is what marks it for the reset. Its fields go back to 0 and
/// null.
/// </summary>
[ResetWithEngine]
public static class Ledger
{
    public static int coins;
    public static List<string> entries;
}

[Collection("Log")]
public class EngineResetTests : EngineTest
{
    [Fact]
    public void Creating_an_engine_resets_the_statics_of_components_and_of_marked_classes()
    {
        var s = Make.On<Solo>("solo");
        Assert.Same(s, Solo.instance);
        Ledger.coins = 5;
        Ledger.entries = new List<string> { "x" };
        SelfResetting.state = "dirty";
        // Engines created by earlier tests may have raised the counter already, so the test
        // compares against this value and not against zero.
        int resetsBefore = SelfResetting.resets;

        Recreate(new EngineOptions());
        Assert.Null(Solo.instance);
        Assert.Equal(0, Solo.created);
        Assert.Equal(0, Ledger.coins);
        Assert.Null(Ledger.entries);
        Assert.Equal("reset", SelfResetting.state);
        Assert.Equal(resetsBefore + 1, SelfResetting.resets);
        Assert.Null(E.Scenes.ActiveScene);
        Assert.Equal(0, Time.frameCount);
    }
}

public class RandomTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var c = new RandomSource(4321);
        // ToList fixes the draws. A lazy query would draw again from a at the second comparison
        // and yield different numbers.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
        a.Reseed(7);
        b.Reseed(7);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(-1f, 1f)), Enumerable.Range(0, 20).Select(_ => b.Range(-1f, 1f)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(5, 6)]
    public void Integer_range_excludes_its_upper_bound_and_reaches_every_other_value(int min, int max)
    {
        var r = new RandomSource(99);
        // The range must be small against 2000 draws for each value to turn up. The widest case,
        // -2 to 2, has the four values -2, -1, 0 and 1; the case 5 to 6 has just 5.
        var seen = Enumerable.Range(0, 2000).Select(_ => r.Range(min, max)).Distinct().OrderBy(x => x);
        Assert.Equal(Enumerable.Range(min, max - min), seen);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(2f, 2f)]
    public void Float_range_stays_within_both_ends_inclusive(float min, float max)
    {
        var r = new RandomSource(5);
        for (int i = 0; i < 5000; i++) Assert.InRange(r.Range(min, max), min, max);
        // Equal ends are a valid range and give that one value.
        Assert.Equal(min, new RandomSource(1).Range(min, min));
    }
}

[Collection("Log")]
public class InputTests : EngineTest
{
    [Fact]
    public void A_press_and_release_within_one_frame_give_down_held_and_up_in_that_frame()
    {
        // Both changes arrive before the tick. Sampling just the final state would miss the press,
        // so the tick must report down, held and up together.
        E.Input.FeedPointerButton(true);
        E.Input.FeedPointerButton(false);
        E.Input.FeedKey(Key.Space, true);
        E.Input.FeedKey(Key.Space, false);
        E.Tick();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0) && Input.GetMouseButtonUp(0));
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetKey(Key.Space) && Input.GetKeyUp(Key.Space));
        // With nothing new fed, the next tick clears all three flags.
        E.Tick();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButton(0) || Input.GetMouseButtonUp(0));
        Assert.False(Input.GetKeyDown(Key.Space) || Input.GetKey(Key.Space) || Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Input_is_latched_per_frame_down_once_held_while_pressed_up_once()
    {
        var frames = new List<string>();
        // Reads input from inside Update, as a behaviour would. Each entry has the key's flags
        // before the bar and button 0's after it, so "dh|dh" means both went down and are held.
        Make.On<Ticker>("reader").onUpdate = _ =>
            frames.Add($"{(Input.GetKeyDown(Key.A) ? "d" : "")}{(Input.GetKey(Key.A) ? "h" : "")}{(Input.GetKeyUp(Key.A) ? "u" : "")}|" +
                       $"{(Input.GetMouseButtonDown(0) ? "d" : "")}{(Input.GetMouseButton(0) ? "h" : "")}{(Input.GetMouseButtonUp(0) ? "u" : "")}");
        E.Tick();
        E.Input.FeedKey(Key.A, true);
        E.Input.FeedPointerButton(true);
        E.Input.FeedPointerPosition(new System.Numerics.Vector2(10, 20));
        E.Tick();
        // a repeated press while held is no new down
        E.Input.FeedKey(Key.A, true);
        E.Tick();
        E.Input.FeedKey(Key.A, false);
        E.Input.FeedPointerButton(false);
        E.Tick();
        E.Tick();
        Assert.Equal(new[] { "|", "dh|dh", "h|h", "u|u", "|" }, frames);
        // The position was fed once, before the second tick, and still stands three ticks later.
        Assert.Equal(new System.Numerics.Vector2(10, 20), Input.mousePosition);
        Assert.False(Input.GetMouseButton(1));
    }
}
