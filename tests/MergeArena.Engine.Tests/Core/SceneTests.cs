/*
 * Checks how scenes are registered, loaded, reloaded and left, and which objects outlive a load.
 * Most tests register scenes A and B, whose builders each place one Hooks component that logs its
 * lifecycle calls, so the Calls log tells which scene was built or torn down and how often.
 * LoadSceneNow switches at once and sets up the starting scene. The SceneManager calls only ask
 * for a load, and the test must tick the engine before it looks at the result.
 */
using System.Collections;

namespace MergeArena.Engine.Tests.Core;

[Collection("Log")]
public class SceneTests : EngineTest
{
    /// <summary>
    /// Build indices follow the order of registration, from 0. Tests that load by number rely on A
    /// being 0 and B being 1.
    /// </summary>
    private void RegisterAB()
    {
        Assert.Equal(0, E.Scenes.Register("A", _ => Make.On<Hooks>("inA")));
        Assert.Equal(1, E.Scenes.Register("B", _ => Make.On<Hooks>("inB")));
    }

    /// <summary>
    /// Gives an object that outlives scene changes, so its callback or routine can watch a load
    /// from both sides.
    /// </summary>
    private Ticker Kept()
    {
        var t = Make.On<Ticker>("kept");
        EngineObject.DontDestroyOnLoad(t);
        return t;
    }

    /// <summary>
    /// An unknown name gives -1 instead of an exception, whereas registering a name twice throws.
    /// </summary>
    [Fact]
    public void Scenes_are_known_by_name_and_build_index()
    {
        RegisterAB();
        Assert.Equal(1, E.Scenes.IndexOf("B"));
        Assert.Equal("A", E.Scenes.NameOf(0));
        Assert.Equal(-1, E.Scenes.IndexOf("C"));
        Assert.Throws<InvalidOperationException>(() => E.Scenes.Register("A", _ => { }));
        E.Scenes.LoadSceneNow("B");
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>
    /// The load is asked for in the middle of an update, and the active scene read right after it
    /// is still A. By the end of that tick A's object is destroyed and B is built; the second
    /// update then sees B.
    /// </summary>
    [Fact]
    public void LoadScene_replaces_the_active_scene_at_the_end_of_the_frame()
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("A");
        var old = Objects.FindObjectOfType<Hooks>();
        var seen = new List<string>();
        Kept().onUpdate = t =>
        {
            if (t.updates == 1) SceneManager.LoadScene("B");
            seen.Add(SceneManager.GetActiveScene().name);
        };
        E.Tick();
        Assert.Equal(new[] { "A" }, seen);
        Assert.False(old.IsAlive());
        Assert.Equal(1, Calls.Count("inA.OnDestroy"));
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal("inB", Objects.FindObjectOfType<Hooks>().gameObject.name);
        Assert.Equal(1, Log.Count("scene loaded: B"));
        E.Tick();
        Assert.Equal(new[] { "A", "B" }, seen);
        Assert.Equal(new[] { "inB.Awake", "inB.OnEnable", "inB.Start", "inB.Update" }, Calls.Of("inB"));
    }

    /// <summary>
    /// While activation is held back, twenty ticks bring progress to 0.9 and no further, with A
    /// still active and B not yet logged as loaded.
    /// </summary>
    [Fact]
    public void LoadSceneAsync_rises_to_nine_tenths_and_waits_there_until_activation_is_allowed()
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("A");
        var op = SceneManager.LoadSceneAsync("B");
        op.allowSceneActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 20; i++) { E.Tick(); progress.Add(op.progress); }
        // Comparing with a sorted copy proves that progress never falls.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(0.9f, progress[^1], 1e-6f);
        Assert.True(progress[0] < 0.9f);
        Assert.False(op.isDone);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Equal(0, Log.Count("scene loaded: B"));

        op.allowSceneActivation = true;
        // The bound keeps the test from hanging should the load never finish.
        for (int i = 0; i < 5 && !op.isDone; i++) E.Tick();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(1, Log.Count("scene loaded: B"));
    }

    /// <summary>
    /// The routine runs on a kept object because a host in scene A would be destroyed by the load,
    /// and its routine would end with it.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_an_async_load_resumes_once_it_is_done()
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("A");
        var kept = Kept();
        AsyncOperation op = null;
        IEnumerator Body()
        {
            op = SceneManager.LoadSceneAsync(1);
            yield return op;
            Calls.Add("resumed:" + SceneManager.GetActiveScene().name + ":" + op.isDone);
        }
        kept.StartRoutine(Body());
        E.Run(10);
        Assert.Equal(1, Calls.Count("resumed:B:True"));
    }

    /// <summary>
    /// Two Awake calls against one OnDestroy show that the old object went and exactly one new one
    /// replaced it, whether the reload goes through the build index or ReloadActive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_active_scene_reloads_by_its_index_with_fresh_objects(bool throughIndex)
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("B");
        var before = Objects.FindObjectOfType<Hooks>();
        if (throughIndex) SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
        else E.Scenes.ReloadActive();
        E.Tick();
        var after = Objects.FindObjectOfType<Hooks>();
        Assert.NotSame(before, after);
        Assert.False(before.IsAlive());
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Equal(2, Calls.Count("inB.Awake"));
        Assert.Equal(1, Calls.Count("inB.OnDestroy"));
        Assert.Single(Objects.FindObjectsOfType<Hooks>());
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    public void An_unknown_scene_name_is_logged_and_ignored(string name)
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("A");
        var h = Objects.FindObjectOfType<Hooks>();
        // Loading A writes a log line of its own, so the list is emptied before the three bad
        // requests are counted.
        Log.Captured.Clear();
        SceneManager.LoadScene(name);
        // The async form returns null for an unknown scene, so a caller has no operation to wait
        // on.
        Assert.Null(SceneManager.LoadSceneAsync(name));
        SceneManager.LoadScene(7);
        E.Run(5);
        Assert.Equal(3, Log.Captured.Count);
        Assert.Contains(Log.Captured, l => l.Contains('"' + name + '"'));
        Assert.Contains(Log.Captured, l => l.Contains('7'));
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(h.IsAlive());
    }

    /// <summary>
    /// The three loads go to A, B and A, so the first one reloads the scene that is already active.
    /// The kept object updates once per frame, three times in all, and its routine counts four: one
    /// step at the start and one per frame.
    /// </summary>
    [Fact]
    public void Objects_kept_with_DontDestroyOnLoad_survive_every_load_with_their_children_and_routines()
    {
        RegisterAB();
        E.Scenes.LoadSceneNow("A");
        var kept = Kept();
        var child = Make.On<Hooks>("keptChild");
        child.transform.SetParent(kept.transform);
        var grandchild = new GameObject("deep");
        grandchild.transform.SetParent(child.transform);
        EngineObject.DontDestroyOnLoad(grandchild); // keeps its root, and with it the whole tree
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        kept.StartRoutine(Count());
        for (int i = 0; i < 3; i++) { SceneManager.LoadScene(i % 2); E.Tick(); }

        Assert.True(kept.IsAlive() && child.IsAlive() && grandchild.IsAlive());
        Assert.Same(kept.transform, child.transform.parent);
        Assert.Equal(3, kept.updates);
        Assert.Equal(4, ticks);
        Assert.Equal(0, Calls.Count("keptChild.OnDestroy"));
        Assert.Same(E.Scenes.PersistentScene, kept.gameObject.scene);
        Assert.Contains(child, Objects.FindObjectsOfType<Hooks>());
    }

    /// <summary>
    /// Builds up one case after another. A template is not found, and an inactive object only on
    /// request. The active scene is searched before the kept objects, so live comes ahead of kept
    /// although it was made later.
    /// </summary>
    [Fact]
    public void FindObjectOfType_sees_the_active_scene_and_the_kept_objects_but_not_inactive_destroyed_or_template_ones()
    {
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.AddComponent<Host>();
        Assert.Null(Objects.FindObjectOfType<Host>());

        var hidden = Make.On<Host>("hidden");
        hidden.gameObject.SetActive(false);
        Assert.Null(Objects.FindObjectOfType<Host>());
        Assert.Same(hidden, Objects.FindObjectOfType<Host>(includeInactive: true));

        var kept = Make.On<Host>("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var live = Make.On<Host>("live");
        Assert.Same(live, Objects.FindObjectOfType<Host>());
        Assert.Equal(new[] { live, kept }, Objects.FindObjectsOfType<Host>());

        EngineObject.Destroy(live.gameObject);
        // Destroy takes effect in the course of the tick; after it the search falls through to the
        // kept object.
        E.Tick();
        Assert.Same(kept, Objects.FindObjectOfType<Host>());
        Assert.Same(kept.gameObject, GameObject.Find("kept"));
    }
}
