/*
 * Checks that cloning an object tree copies plain values, points inner references at the clone's
 * own parts and leaves references to outside objects as they are. Build wires a small tree with
 * each kind of reference, and AssertRemapped compares source and copy after Instantiate. The other
 * tests cover when clones wake, and that templates and whatever is moved under them stay asleep.
 * Wake-ups are read from the shared Calls trace, so setup noise is cleared before the step under
 * test.
 */
using System.Numerics;

namespace MergeArena.Engine.Tests.Core;

/// <summary>
/// Holds one field for each shape of reference the cloner must handle: itself, a child's transform,
/// object or component, something outside the tree, an array and lists.
/// </summary>
public class Unit : Hooks
{
    public int hp = 10;
    public Unit self;
    public Transform muzzle;
    public GameObject body;
    public Unit buddy;
    public GameObject outside;
    public Hooks outsideComponent;
    public Component[] parts;
    public List<Transform> slots = new();
    public readonly List<Unit> squad = new();
    public List<int> levels = new();
}

[Collection("Log")]
public class InstantiateTests : EngineTest
{
    /// <summary>
    /// Makes root, body and muzzle as a chain, with a Unit on root and another on body. The root is
    /// passed in, so the same tree can be built on a template or on a live object.
    /// </summary>
    private (GameObject root, Unit unit, Unit buddy) Build(GameObject root, GameObject outside)
    {
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        body.transform.localPosition = new Vector3(0, 1, 0);
        var muzzle = new GameObject("muzzle");
        muzzle.transform.SetParent(body.transform, false);
        var unit = root.AddComponent<Unit>();
        var buddy = body.AddComponent<Unit>();
        // Differs from the initial 10, so a copy that merely ran the field initialiser would be
        // caught.
        unit.hp = 42;
        unit.self = unit;
        unit.muzzle = muzzle.transform;
        unit.body = body;
        unit.buddy = buddy;
        unit.outside = outside;
        unit.outsideComponent = outside.GetComponent<Hooks>();
        // Mixes inner and outer references in one array, so remapping has to be decided element by
        // element.
        unit.parts = new Component[] { buddy, muzzle.transform, unit.outsideComponent };
        unit.slots.Add(muzzle.transform);
        unit.slots.Add(outside.transform);
        unit.squad.Add(unit);
        unit.squad.Add(buddy);
        unit.levels.Add(3);
        return (root, unit, buddy);
    }

    /// <summary>
    /// The rule checked is that a reference into the source tree becomes its counterpart in the
    /// copy, while one to outside stays the same object. The source's own collections are checked
    /// too, since remapping must not write into them.
    /// </summary>
    private static void AssertRemapped(Unit src, Unit copy, GameObject outside)
    {
        Assert.NotSame(src, copy);
        Assert.Equal(42, copy.hp);
        Assert.Same(copy, copy.self);
        Assert.Same(copy.gameObject, copy.body.transform.parent.gameObject);
        Assert.NotSame(src.body, copy.body);
        Assert.Same(copy.body.transform.GetChild(0), copy.muzzle);
        Assert.Same(copy.body.GetComponent<Unit>(), copy.buddy);
        Assert.NotSame(src.buddy, copy.buddy);
        Assert.Same(outside, copy.outside);
        Assert.Same(outside.GetComponent<Hooks>(), copy.outsideComponent);
        Assert.Equal(new Component[] { copy.buddy, copy.muzzle, copy.outsideComponent }, copy.parts);
        Assert.Equal(new[] { copy.muzzle, outside.transform }, copy.slots);
        Assert.Equal(new[] { copy, copy.buddy }, copy.squad);
        Assert.Equal(new[] { src, src.buddy }, src.squad);
        Assert.Equal(new Component[] { src.buddy, src.muzzle, src.outsideComponent }, src.parts);
        Assert.Equal(new[] { src.muzzle, outside.transform }, src.slots);
        // Adding to the copy shows that the list itself was duplicated: the source must still hold
        // just 3.
        copy.levels.Add(4);
        Assert.Equal(new[] { 3 }, src.levels);
    }

    // A readonly list of components was shared with the original instead of pointing into the clone.
    [Fact]
    public void A_clone_of_a_template_has_fresh_components_with_references_into_the_clone()
    {
        var outside = Make.On<Hooks>("outside").gameObject;
        var (tpl, unit, _) = Build(GameObject.CreateTemplate("unit"), outside);
        // The outside object is live and recorded its wake-up while being built.
        Calls.Clear();

        var parent = new GameObject("cell").transform;
        parent.position = new Vector3(10, 0, 0);
        // The position is in world space. The parent stands at x = 10, yet the clone ends at x = 3
        // and not at 13.
        var clone = EngineObject.Instantiate(tpl, new Vector3(3, 0, 0), Q.Euler(0, 90, 0), parent);

        AssertRemapped(unit, clone.GetComponent<Unit>(), outside);
        Assert.Same(parent, clone.transform.parent);
        Assert.Equal(new Vector3(3, 0, 0), clone.transform.position);
        Assert.Equal(new Vector3(0, 1, 0), clone.transform.GetChild(0).localPosition);
        // The clone keeps the source's names, and the root's component is woken and enabled before
        // the child's.
        Assert.Equal(new[] { "unit.Awake", "unit.OnEnable", "body.Awake", "body.OnEnable" }, Calls.All);
        Assert.False(tpl.activeInHierarchy);
        Assert.True(clone.activeInHierarchy);
    }

    [Fact]
    public void Cloning_a_live_object_wakes_the_clone_and_leaves_the_original_alone()
    {
        var outside = Make.On<Hooks>("outside").gameObject;
        var (root, unit, _) = Build(new GameObject("unit"), outside);
        E.Tick();
        Calls.Clear();

        // Passing a component clones its whole object and returns the matching component of the
        // copy.
        var copy = EngineObject.Instantiate(unit);
        AssertRemapped(unit, copy, outside);
        Assert.Null(copy.transform.parent);
        Assert.Contains(copy.gameObject, E.Scenes.ActiveScene.GetRootGameObjects());
        // only the clone wakes
        Assert.Equal(new[] { "unit.Awake", "unit.OnEnable", "body.Awake", "body.OnEnable" }, Calls.All);
        E.Tick();
        // The original started in the earlier tick, so the one Start is the clone's, while Update
        // is counted for both.
        Assert.Equal(1, Calls.Count("unit.Start"));
        Assert.Equal(1, Calls.Count("body.Start"));
        Assert.Equal(2, Calls.Count("unit.Update"));
        Assert.True(root.IsAlive());
    }

    [Fact]
    public void An_inactive_part_of_a_template_stays_asleep_in_the_clone_until_activated()
    {
        var tpl = GameObject.CreateTemplate("tpl");
        var part = new GameObject("part");
        part.transform.SetParent(tpl.transform);
        part.AddComponent<Hooks>();
        // Clears the part's own flag, which is copied. The clone's root is active, so this flag
        // alone keeps the part asleep.
        part.SetActive(false);

        var clone = EngineObject.Instantiate(tpl);
        E.Tick();
        Assert.Empty(Calls.All);
        var clonePart = clone.transform.GetChild(0).gameObject;
        Assert.False(clonePart.activeSelf);
        clonePart.SetActive(true);
        E.Tick();
        Assert.Equal(new[] { "part.Awake", "part.OnEnable", "part.Start", "part.Update" }, Calls.All);
        Assert.False(part.activeSelf);
    }

    [Fact]
    public void Templates_never_wake_or_tick_nor_do_objects_moved_under_them()
    {
        var tpl = GameObject.CreateTemplate("tpl");
        tpl.AddComponent<Hooks>();
        var child = new GameObject("child");
        // The child is created outside the template. Moving it under one makes it part of the
        // template, so components added afterwards do not wake.
        child.transform.SetParent(tpl.transform);
        child.AddComponent<Ticker>();
        child.AddComponent<Hooks>();
        E.Run(3);
        Assert.Empty(Calls.All);
        Assert.Equal(0, child.GetComponent<Ticker>().updates);
        Assert.True(child.IsTemplate);
        Assert.DoesNotContain(tpl, E.Scenes.ActiveScene.GetRootGameObjects());
        Assert.Null(tpl.scene);
    }
}
