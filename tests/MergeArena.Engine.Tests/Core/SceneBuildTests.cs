namespace MergeArena.Engine.Tests.Core;

/// <summary>A component without a frame tick: it must never be in the way of those that have one.</summary>
public class Quiet : Behaviour
{
    protected internal override void Awake() => Calls.Add(gameObject.name + ".Awake");
}

/// <summary>Makes a copy of <see cref="Template"/> while it wakes, the way pools fill themselves.</summary>
public class FillsOnWake : Behaviour
{
    public GameObject Template;
    protected internal override void Awake()
    {
        Calls.Add(gameObject.name + ".Awake");
        Instantiate(Template);
    }
}

/// <summary>Destroys <see cref="Victim"/> at once while it wakes.</summary>
public class DestroysOnWake : Behaviour
{
    public GameObject Victim;
    protected internal override void Awake()
    {
        Calls.Add(gameObject.name + ".Awake");
        DestroyImmediate(Victim);
    }
}

[Collection("Log")]
public class SceneBuildTests : EngineTest
{
    [Fact]
    public void Transforms_that_never_had_a_child_share_none_of_the_children_given_later()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        var d = new GameObject("d").transform;
        Assert.Equal((0, 0), (a.childCount, b.childCount));

        c.SetParent(a);
        Assert.Equal(new[] { c }, a.children);
        Assert.Empty(b.children);
        Assert.Empty(c.children);

        d.SetParent(b);
        d.SetSiblingIndex(0);
        Assert.Equal(new[] { d }, b.children);
        Assert.Equal(new[] { c }, a.children);

        c.SetParent(null);
        Assert.Empty(a.children);
        Assert.Equal(new[] { d }, b.children);
        c.SetParent(d);
        Assert.Equal(new[] { c }, d.children);
        Assert.Empty(a.children);
        Assert.Same(c, d.Find("c"));
        Assert.Null(a.Find("c"));
    }

    [Fact]
    public void Only_components_with_a_frame_tick_are_ticked_in_the_order_they_woke_whatever_lies_between()
    {
        E.Scenes.Register("Mixed", _ =>
        {
            for (int i = 0; i < 5; i++)
            {
                new GameObject("q" + i).AddComponent<Quiet>();
                var h = new GameObject("h" + i).AddComponent<Hooks>();
                if (i == 2) h.enabled = false;
            }
        });
        E.Scenes.LoadSceneNow("Mixed");
        E.Tick();
        Calls.Clear();
        E.Tick();
        Assert.Equal(new[] { "h0.Update", "h1.Update", "h3.Update", "h4.Update" }, Calls.All);

        // Switched on later, it ticks in its own place among the others.
        Objects.FindObjectsOfType<Hooks>(true).Single(h => h.name == "h2").enabled = true;
        E.Tick();
        Calls.Clear();
        E.Tick();
        Assert.Equal(new[] { "h0.Update", "h1.Update", "h2.Update", "h3.Update", "h4.Update" }, Calls.All);
    }

    [Fact]
    public void A_large_scene_wakes_every_component_once_also_when_some_make_copies_or_destroy_others_as_they_wake()
    {
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Hooks>();
        E.Scenes.Register("Big", _ =>
        {
            for (int i = 0; i < 3000; i++) new GameObject("n" + i).AddComponent<Quiet>();
            new GameObject("filler").AddComponent<FillsOnWake>().Template = template;
            var victim = new GameObject("victim");
            var killer = new GameObject("killer").AddComponent<DestroysOnWake>();
            killer.Victim = victim;
            // Woken after the killer, which destroys it first.
            victim.AddComponent<Hooks>();
        });
        E.Scenes.LoadSceneNow("Big");

        for (int i = 0; i < 3000; i += 599) Assert.Equal(1, Calls.Count("n" + i + ".Awake"));
        Assert.Equal(3000, Calls.All.Count(c => c.StartsWith('n') && c.EndsWith(".Awake")));
        // The copy wakes as it is made, inside its maker's Awake; the template itself never does.
        Assert.Equal(new[] { "filler.Awake", "t.Awake", "t.OnEnable", "killer.Awake" },
            Calls.All.Where(c => !c.StartsWith('n')).ToArray());

        // The next load does the same with what the first left behind.
        Calls.Clear();
        E.Scenes.LoadSceneNow("Big");
        Assert.Equal(3000, Calls.All.Count(c => c.StartsWith('n') && c.EndsWith(".Awake")));
        Assert.Equal(0, Calls.Count("victim.Awake"));
        Assert.Equal(1, Calls.Count("t.Awake"));
    }
}
