/*
 * Checks how transforms combine local values with those of their parents, how they turn, and how
 * the tree of parents and children changes. Most of the geometry tests hang a child under the same
 * moved, turned and scaled parent, so the expected numbers can be worked out by hand. Positions
 * are compared by distance and rotations by angle, each with a small tolerance for float error.
 */
using System.Numerics;

namespace MergeArena.Engine.Tests.Core;

[Collection("Log")]
public class TransformTests : EngineTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations, not their components, because a quaternion and its
    /// negation describe the same rotation.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual) =>
        Assert.True(Q.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Scales by 2, turns right by 90 degrees, then moves, so a local point (x, y, z) lands at (1 +
    /// 2z, 2 + 2y, 3 - 2x) in the world. The expected values in the tests that use this parent
    /// follow from that, and changing a number here changes them.
    /// </summary>
    private static Transform Parent()
    {
        var p = new GameObject("parent").transform;
        p.localPosition = new Vector3(1, 2, 3);
        p.localRotation = Q.Euler(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        return p;
    }

    /// <summary>
    /// Three levels are needed to show that the child's own scale and pitch reach the grandchild.
    /// The matrix must agree with the position property: it takes the local origin to the same
    /// world point.
    /// </summary>
    [Fact]
    public void World_values_compose_position_rotation_and_scale_of_every_parent()
    {
        var p = Parent();
        var c = new GameObject("child").transform;
        c.SetParent(p, false);
        c.localPosition = new Vector3(1, 0, 0);
        c.localRotation = Q.Euler(90, 0, 0);
        c.localScale = new Vector3(1, 3, 1);
        var g = new GameObject("grandchild").transform;
        g.SetParent(c, false);
        g.localPosition = new Vector3(0, 1, 0);

        // scaled by 2, then turned right: +x becomes -z
        Near(new Vector3(1, 2, 1), c.position);
        Same(Q.Mul(Q.Euler(0, 90, 0), Q.Euler(90, 0, 0)), c.rotation);
        Near(new Vector3(2, 6, 2), c.lossyScale);
        // grandchild: up 1 in the child, 3 by the child's scale, pitched to forward, turned to right, doubled
        Near(new Vector3(1, 2, 1) + new Vector3(6, 0, 0), g.position);
        Near(g.position, Vector3.Transform(Vector3.Zero, g.localToWorldMatrix));
    }

    /// <summary>
    /// Solving the parent's mapping for (5, -1, 7) gives z = (5 - 1) / 2 = 2, y = (-1 - 2) / 2 =
    /// -1.5 and x = (3 - 7) / 2 = -2, the local position expected below.
    /// </summary>
    [Fact]
    public void Setting_world_values_under_a_parent_reads_back_the_same()
    {
        var c = new GameObject("child").transform;
        c.SetParent(Parent(), false);
        var rot = Q.Euler(10, 20, 30);
        c.position = new Vector3(5, -1, 7);
        c.rotation = rot;
        Near(new Vector3(5, -1, 7), c.position);
        Same(rot, c.rotation);
        Near(new Vector3(-2, -1.5f, 2), c.localPosition);
        Near(new Vector3(5, -1, 7), c.parent.TransformPoint(c.localPosition));
        Near(c.localPosition, c.parent.InverseTransformPoint(new Vector3(5, -1, 7)));
    }

    /// <summary>
    /// After the yaw, forward points along world +x. A pitch about world right leaves that
    /// direction alone, while a pitch about the object's own right axis tips it down.
    /// </summary>
    [Theory]
    [InlineData(Space.Self, 0, -1, 0)]   // pitch about the already turned right axis
    [InlineData(Space.World, 1, 0, 0)]   // pitch about world right after the turn
    public void Rotate_turns_about_own_or_world_axes(Space space, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.localRotation = Q.Euler(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0), space);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    /// <summary>
    /// Here the turn comes from the parent, not from the object itself. The pitch leaves the
    /// child's own right axis where the parent's yaw put it, at world -z.
    /// </summary>
    [Fact]
    public void Rotate_in_self_space_under_a_turned_parent_uses_the_objects_own_axes()
    {
        var c = new GameObject("child").transform;
        c.SetParent(Parent(), false);
        c.Rotate(Q.Right, 90f);
        Near(new Vector3(0, -1, 0), c.forward);
        Near(new Vector3(0, 0, -1), c.right);
    }

    /// <summary>
    /// With the world pose kept, the local values are recomputed. With the local values kept, (4,
    /// 5, 6) moves to (13, 12, -5) in the world.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values(bool worldPositionStays)
    {
        var p = Parent();
        var c = new GameObject("child").transform;
        c.localPosition = new Vector3(4, 5, 6);
        c.localRotation = Q.Euler(0, 0, 30);
        c.SetParent(p, worldPositionStays);
        Assert.Same(p, c.parent);
        if (worldPositionStays)
        {
            Near(new Vector3(4, 5, 6), c.position);
            Same(Q.Euler(0, 0, 30), c.rotation);
        }
        else
        {
            Near(new Vector3(4, 5, 6), c.localPosition);
            Same(Q.Euler(0, 0, 30), c.localRotation);
            Near(p.TransformPoint(new Vector3(4, 5, 6)), c.position);
        }
        // An object without a parent must turn up among the roots of the active scene again.
        c.SetParent(null, true);
        Assert.Null(c.parent);
        Assert.Contains(c.gameObject, E.Scenes.ActiveScene.GetRootGameObjects());
    }

    /// <summary>
    /// Moving k3 to the front gives k3, k0, k1, k2. The index given for k0 is its place after the
    /// move, so 2 yields k3, k1, k0, k2. Taking k1 out closes the gap, which leaves k2 at index 2.
    /// </summary>
    [Fact]
    public void Children_keep_the_order_in_which_they_were_added_and_sibling_moves()
    {
        var p = new GameObject("p").transform;
        var kids = Enumerable.Range(0, 4).Select(i => new GameObject("k" + i).transform).ToArray();
        foreach (var k in kids) k.SetParent(p, false);
        Assert.Equal(new[] { "k0", "k1", "k2", "k3" }, p.children.Select(c => c.gameObject.name));
        kids[3].SetAsFirstSibling();
        kids[0].SetSiblingIndex(2);
        Assert.Equal(new[] { "k3", "k1", "k0", "k2" }, p.children.Select(c => c.gameObject.name));
        Assert.Equal(2, kids[0].GetSiblingIndex());
        kids[1].SetParent(null);
        Assert.Equal(new[] { "k3", "k0", "k2" }, p.children.Select(c => c.gameObject.name));
        Assert.Same(kids[2], p.GetChild(2));
        Assert.Same(kids[2], p.Find("k2"));
    }

    /// <summary>
    /// Covers a grandchild, the object itself and a direct child as the new parent, the last
    /// through the property setter. The checks after the throws show that a refused move leaves
    /// every link as it was.
    /// </summary>
    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var c = new GameObject("c").transform;
        b.SetParent(a);
        c.SetParent(b);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Throws<InvalidOperationException>(() => b.parent = c);
        Assert.Null(a.parent);
        Assert.Same(a, b.parent);
        Assert.Same(b, c.parent);
        Assert.Same(a, c.root);
        Assert.Equal(new[] { b }, a.children);
    }
}
