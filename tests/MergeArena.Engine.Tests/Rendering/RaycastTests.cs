/*
 * Checks which box collider Physics.Raycast reports for a ray from the origin along +Z. Box places
 * colliders on that axis, so their order along the ray follows from z alone, and each test loads
 * an empty scene before adding its own. The cases cover filtering by layer, active state and
 * distance, ties, and allocation.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Rendering;

[Collection("Log")]
public class RaycastTests : EngineTest
{
    private static BoxCollider Box(string name, float z, int layer = 0, Transform parent = null)
    {
        var g = new GameObject(name) { layer = layer };
        if (parent != null) g.transform.SetParent(parent, false);
        // The world position is set after parenting, so z holds whatever the parent's own position
        // is.
        g.transform.position = new Vector3(0, 0, z);
        return g.AddComponent<BoxCollider>();
    }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void A_ray_hits_the_nearest_box_it_may_see_and_skips_hidden_switched_off_and_masked_ones()
    {
        LoadNow("S", _ => { });
        var far = Box("far", 10f);
        var near = Box("near", 5f);
        var other = Box("other layer", 2f, layer: 3);
        var parent = new GameObject("parent");
        var hiddenChild = Box("hidden child", 1f, parent: parent.transform);
        parent.SetActive(false);
        var off = Box("switched off", 1.5f);
        off.enabled = false;

        // Mask 1 has bit 0 set and admits layer 0; layer 3 would need 8. The boxes at 1, 1.5 and 2
        // are passed over, and the one centred at 5 is met at its front face, 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(Forward, out var hit, layerMask: 1));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.True(Physics.Raycast(Forward, out hit));
        Assert.Same(other, hit.collider);
        Assert.False(Physics.Raycast(Forward, out _, maxDistance: 4f, layerMask: 1));

        parent.SetActive(true);
        Assert.True(Physics.Raycast(Forward, out hit, layerMask: 1));
        Assert.Same(hiddenChild, hit.collider);
        EngineObject.Destroy(hiddenChild);
        E.Tick();
        Assert.True(Physics.Raycast(Forward, out hit, layerMask: 1));
        Assert.Same(near, hit.collider);
        Assert.NotNull(far);
    }

    [Fact]
    public void Of_two_boxes_at_the_same_distance_the_later_in_the_hierarchy_is_hit()
    {
        LoadNow("S", _ => { });
        var first = Box("first", 5f);
        var second = Box("second", 5f);
        Assert.True(Physics.Raycast(Forward, out var hit));
        Assert.Same(second, hit.collider);
        Assert.NotNull(first);
    }

    [Fact]
    public void Casting_a_ray_makes_no_garbage()
    {
        // A drag on the board casts rays every frame.
        LoadNow("S", _ => { });
        for (int i = 0; i < 20; i++) Box("box" + i, 3f + i, parent: i % 2 == 0 ? null : new GameObject("holder" + i).transform);
        // This cast runs before measuring, so one-time allocations of a first call are not
        // counted.
        Assert.True(Physics.Raycast(Forward, out _));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Physics.Raycast(Forward, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
