/*
 * Checks when components wake, start, tick, get disabled and die, both on live objects and during
 * scene loads. Hooks components write each callback to the shared Calls trace as name.Callback,
 * and Ticker components count their updates and can run code inside one. The tests change objects
 * between ticks or from within an update, run frames, then compare the trace or the counters.
 * Expected counts rest on two rules: waking happens at once on an active object, while Start and
 * Update wait for a tick.
 */
namespace MergeArena.Engine.Tests.Core;

/// <summary>A manager that keeps itself across loads and removes a later duplicate, as the game's singletons do.</summary>
public class KeptManager : Behaviour
{
    public static KeptManager instance;

    protected internal override void Awake()
    {
        // For the first manager instance is null, which IsAlive reports as not alive. A duplicate
        // must return here, or it would take over instance and outlive the next load.
        if (instance.IsAlive()) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// Just a duplicate writes to the trace, so an empty trace means that none started or ticked.
    /// </summary>
    protected internal override void Start() { if (this != instance) Calls.Add("duplicate.Start"); }
    protected internal override void Update() { if (this != instance) Calls.Add("duplicate.Update"); }
}

[Collection("Log")]
public class LifecycleTests : EngineTest
{
    [Fact]
    public void A_component_added_to_an_active_object_wakes_at_once_and_starts_before_its_first_update()
    {
        Make.On<Hooks>("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Calls.All);
        E.Tick();
        E.Tick();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, Calls.All);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_on_its_first_activation_only()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        // The child's own flag stays on; the inactive parent is what keeps it from waking.
        child.transform.SetParent(parent.transform);
        child.AddComponent<Hooks>();
        E.Run(2);
        Assert.Empty(Calls.All);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Calls.All);
        E.Tick();
        // Switching off and on again repeats OnDisable and OnEnable, but neither Awake nor Start.
        parent.SetActive(false);
        parent.SetActive(true);
        E.Tick();
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.OnDisable", "c.OnEnable", "c.Update" }, Calls.All);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_component_of_a_loaded_scene_is_awake_before_any_starts(bool atFrameEnd)
    {
        E.Scenes.Register("Empty", _ => { });
        E.Scenes.Register("Level", _ =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("o" + i);
                go.AddComponent<Hooks>();
                new GameObject("k" + i).transform.SetParent(go.transform);
            }
            // created during the build: nothing may wake before the build is complete
            Assert.Empty(Calls.All);
        });
        if (atFrameEnd)
        {
            E.Scenes.LoadSceneNow("Empty");
            // Takes the deferred route: the request is carried out at the end of the next tick, so
            // Level's components start one tick later. LoadSceneNow builds the scene during the
            // call.
            SceneManager.LoadScene("Level");
            E.Tick();
        }
        else E.Scenes.LoadSceneNow("Level");
        E.Tick();
        var firstStart = Calls.All.FindIndex(c => c.EndsWith(".Start"));
        var lastAwake = Calls.All.FindLastIndex(c => c.EndsWith(".Awake"));
        // The counts also guard the order check below: without any Awake the last index would be
        // -1 and would pass as smaller.
        Assert.Equal(3, Calls.All.Count(c => c.EndsWith(".Awake")));
        Assert.Equal(3, Calls.All.Count(c => c.EndsWith(".Start")));
        Assert.True(lastAwake < firstStart, string.Join(", ", Calls.All));
    }

    [Fact]
    public void A_component_disabled_when_its_scene_loads_wakes_but_starts_only_once_enabled()
    {
        Hooks off = null;
        LoadNow("Level", _ =>
        {
            off = Make.On<Hooks>("off");
            // Disabled while the scene is still being built, before anything wakes. Awake runs all
            // the same; OnEnable and Start wait for the component to be enabled.
            off.enabled = false;
        });
        E.Run(3);
        Assert.Equal(new[] { "off.Awake" }, Calls.All);
        off.enabled = true;
        E.Tick();
        Assert.Equal(new[] { "off.Awake", "off.OnEnable", "off.Start", "off.Update" }, Calls.All);
    }

    [Fact]
    public void Start_waits_while_the_component_is_disabled_or_its_object_inactive_and_runs_once()
    {
        var h = Make.On<Hooks>("a");
        // Two frames pass with the object inactive and two with the component disabled. Either one
        // alone must hold Start back.
        h.gameObject.SetActive(false);
        E.Run(2);
        h.gameObject.SetActive(true);
        h.enabled = false;
        E.Run(2);
        Assert.DoesNotContain("a.Start", Calls.All);
        h.enabled = true;
        E.Run(2);
        h.enabled = false;
        h.enabled = true;
        E.Tick();
        Assert.Equal(1, Calls.Count("a.Start"));
        // Two updates in the run after enabling and one after the last toggle, which does not
        // bring a second Start.
        Assert.Equal(3, Calls.Count("a.Update"));
        Assert.True(Calls.All.IndexOf("a.Start") < Calls.All.IndexOf("a.Update"));
    }

    [Fact]
    public void OnEnable_and_OnDisable_follow_enable_changes_and_the_activation_of_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var h = leaf.AddComponent<Hooks>();
        var sleeper = Make.On<Hooks>("sleeper");
        sleeper.transform.SetParent(mid.transform);
        // Inactive by its own flag, so nothing done to its ancestors below may reach it. Any entry
        // of its own would break the comparison.
        sleeper.gameObject.SetActive(false);
        Calls.Clear();

        h.enabled = false;
        // Setting the same value again changes nothing and records nothing.
        h.enabled = false;
        h.enabled = true;
        // Gives one pair, not two. Switching mid off under an inactive root is silent, and root
        // coming back is silent because mid is still off; OnEnable comes when mid returns.
        root.SetActive(false);
        mid.SetActive(false);
        root.SetActive(true);
        mid.SetActive(true);
        // Again one pair. Disabling the component on an inactive object is silent, and so is
        // activating the object while the component is disabled; the last line brings OnEnable.
        leaf.SetActive(false);
        h.enabled = false;
        leaf.SetActive(true);
        h.enabled = true;
        // moving under an inactive parent deactivates as well
        var shelf = new GameObject("shelf");
        shelf.SetActive(false);
        leaf.transform.SetParent(shelf.transform);
        leaf.transform.SetParent(null);

        Assert.Equal(new[]
        {
            "leaf.OnDisable", "leaf.OnEnable",
            "leaf.OnDisable", "leaf.OnEnable",
            "leaf.OnDisable", "leaf.OnEnable",
            "leaf.OnDisable", "leaf.OnEnable",
        }, Calls.All);
    }

    [Fact]
    public void Update_runs_each_frame_only_while_enabled_and_active()
    {
        var t = Make.On<Ticker>("t");
        E.Run(3);
        t.enabled = false;
        E.Run(2);
        t.enabled = true;
        t.gameObject.SetActive(false);
        E.Run(2);
        t.gameObject.SetActive(true);
        E.Run(4);
        // 3 + 0 + 0 + 4: the two middle runs, first disabled and then inactive, add nothing.
        Assert.Equal(7, t.updates);
    }

    [Fact]
    public void A_destroyed_object_stays_alive_until_the_frame_ends_and_is_never_ticked_again()
    {
        var parent = Make.On<Hooks>("parent");
        var child = Make.On<Hooks>("child");
        child.transform.SetParent(parent.transform);
        E.Tick();
        Calls.Clear();

        EngineObject.Destroy(parent.gameObject);
        // A second request in the same frame must not lead to a second OnDestroy.
        EngineObject.Destroy(parent.gameObject);
        Assert.True(parent.gameObject.IsAlive());
        Assert.True(child.IsAlive());
        // The objects were marked between ticks, so they still get this frame's Update and die at
        // its end. That is the single Update counted below.
        E.Tick();
        Assert.False(parent.gameObject.IsAlive());
        Assert.False(parent.IsAlive());
        Assert.False(child.gameObject.IsAlive());
        Assert.False(child.IsAlive());
        // Destroying an object that is already dead has no effect.
        EngineObject.Destroy(parent.gameObject);
        E.Run(3);

        Assert.Equal(1, Calls.Count("parent.OnDestroy"));
        Assert.Equal(1, Calls.Count("child.OnDestroy"));
        Assert.Equal(1, Calls.Count("parent.Update"));
        Assert.Equal(1, Calls.Count("child.Update"));
        Assert.Equal("parent.OnDestroy", Calls.Of("parent").Last());
        Assert.Equal("child.OnDestroy", Calls.Of("child").Last());
        Assert.DoesNotContain(parent.gameObject, E.Scenes.ActiveScene.GetRootGameObjects());
        Assert.False(((EngineObject)null).IsAlive());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_other_components()
    {
        var h = Make.On<Hooks>("o");
        var t = h.gameObject.AddComponent<Ticker>();
        E.Tick();
        Calls.Clear();
        EngineObject.Destroy(h);
        E.Run(2);
        // One more Update in the frame that ends its life, then OnDisable before OnDestroy.
        Assert.Equal(new[] { "o.Update", "o.OnDisable", "o.OnDestroy" }, Calls.All);
        Assert.True(h.gameObject.IsAlive());
        Assert.Null(h.gameObject.GetComponent<Hooks>());
        Assert.Same(t, h.gameObject.GetComponent<Ticker>());
        Assert.Equal(3, t.updates);
    }

    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 15)]
    public void Destroy_with_a_delay_counts_scaled_time(float timeScale, int lastFrameAlive)
    {
        var go = new GameObject("later");
        Time.timeScale = timeScale;
        EngineObject.Destroy(go, 0.5f);
        // A frame lasts 1/60 s, so 0.5 s takes 30 frames at normal speed, 60 at half speed and 15
        // at double. The object must be alive one frame before that and gone on the frame itself.
        E.Run(lastFrameAlive - 1);
        Assert.True(go.IsAlive());
        E.Tick();
        Assert.False(go.IsAlive());
    }

    // A float delay such as 0.1 was widened to 0.1000000015 s and took one frame too many.
    [Fact]
    public void Destroy_with_a_delay_waits_while_time_is_frozen()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.1f);
        Time.timeScale = 0f;
        E.Run(100);
        Assert.True(go.IsAlive());
        Time.timeScale = 1f;
        // 0.1 s is six frames of 1/60 s. The hundred frozen frames count for nothing, and a
        // seventh frame would be too late.
        E.Run(6);
        Assert.False(go.IsAlive());
    }

    // A duplicate destroyed in Awake during a scene load used to start and tick in the next frame.
    [Fact]
    public void A_duplicate_manager_destroyed_while_its_scene_loads_never_starts_or_ticks()
    {
        LoadNow("Boot", _ => Make.On<KeptManager>("manager"));
        E.Tick();
        var first = KeptManager.instance;
        // Runs the scene's builder again, so a second manager wakes while the first is kept. The
        // load by index below repeats this by the deferred route.
        E.Scenes.ReloadActive();
        E.Run(3);
        SceneManager.LoadScene(0);
        E.Run(3);
        Assert.Empty(Calls.All);
        Assert.Same(first, KeptManager.instance);
        Assert.Single(Objects.FindObjectsOfType<KeptManager>());
    }

    [Fact]
    public void Components_added_and_destroyed_by_Update_do_not_break_the_frame()
    {
        // Created first, so its Update comes before those of the victims and the self-destroyer in
        // the same frame.
        var spawner = Make.On<Ticker>("maker");
        var victims = Enumerable.Range(0, 3).Select(i => Make.On<Ticker>("v" + i)).ToList();
        Hooks added = null;
        spawner.onUpdate = t =>
        {
            // The counter already stands at 1 when the callback runs for the first time, so the
            // changes below happen in the first frame alone.
            if (t.updates != 1) return;
            added = Make.On<Hooks>("added");
            t.gameObject.AddComponent<Ticker>();
            // Deferred, so this victim still gets its Update in the frame. The two removed at once
            // below are gone before their turn and stay at 0.
            EngineObject.Destroy(victims[0].gameObject);
            EngineObject.DestroyImmediate(victims[1]);
            EngineObject.DestroyImmediate(victims[2].gameObject);
            for (int i = 0; i < 20; i++) new GameObject("spawn" + i).AddComponent<Ticker>();
        };
        var selfDestroyer = Make.On<Ticker>("self");
        selfDestroyer.onUpdate = t => EngineObject.DestroyImmediate(t);
        E.Run(3);

        Assert.Equal(3, spawner.updates);
        Assert.Equal(1, victims[0].updates);
        Assert.Equal(0, victims[1].updates);
        Assert.Equal(0, victims[2].updates);
        Assert.Equal(1, selfDestroyer.updates);
        // It wakes during the first frame's Update but starts in the second, which leaves two
        // updates in three frames.
        Assert.Equal(new[] { "added.Awake", "added.OnEnable", "added.Start", "added.Update", "added.Update" }, Calls.All);
        Assert.NotNull(added);
        // The spawner, the second Ticker on its object and the 20 spawned ones; the victims and
        // the self-destroyer are gone.
        Assert.Equal(22, Objects.FindObjectsOfType<Ticker>().Count);
        Assert.All(Objects.FindObjectsOfType<Ticker>().Where(t => t.gameObject.name.StartsWith("spawn")), t => Assert.Equal(2, t.updates));
    }
}
