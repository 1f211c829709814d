using System.Numerics;

namespace MergeArena.Engine.Tests.Core;

public sealed class Bare : Behaviour { }

/// <summary>Forty value fields, as the authored numbers of a unit or a label carry.</summary>
public sealed class Numbers : Behaviour
{
    public float a0, a1, a2, a3, a4, a5, a6, a7, a8, a9;
    public int b0, b1, b2, b3, b4, b5, b6, b7, b8, b9;
    public bool c0, c1, c2, c3, c4, c5, c6, c7, c8, c9;
    public Vector3 d0, d1, d2, d3, d4, d5, d6, d7, d8, d9;
    public Color e0;
}

[Collection("Log")]
public class CloneCostTests : EngineTest
{
    private static long CloneBytes(GameObject template)
    {
        EngineObject.Instantiate(template); // the first clone fills the cloner's caches
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineObject.Instantiate(template);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    // Each value field used to be read back through reflection to test it for a reference: one box each.
    [Fact]
    public void Value_fields_cost_a_clone_only_their_own_bytes()
    {
        var bare = GameObject.CreateTemplate("Bare");
        bare.AddComponent<Bare>();
        var numbers = GameObject.CreateTemplate("Numbers");
        var n = numbers.AddComponent<Numbers>();
        n.a3 = 1.5f; n.b7 = 7; n.d2 = Vector3.One; n.c1 = true;

        long extra = CloneBytes(numbers) - CloneBytes(bare);
        // The component copy is larger by its fields (about 200 bytes); a box per field would add 24 bytes each.
        Assert.InRange(extra, 0, 320);
        var clone = EngineObject.Instantiate(numbers).GetComponent<Numbers>();
        Assert.Equal((1.5f, 7, Vector3.One, true), (clone.a3, clone.b7, clone.d2, clone.c1));
    }
}
