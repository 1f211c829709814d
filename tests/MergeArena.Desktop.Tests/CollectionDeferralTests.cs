/*
 * Holds CollectionDeferral to the runtime's own counters: one test opens a 32 MB budget, allocates
 * within it and then past it, and reads the collection count and latency mode after each step.
 */
using System.Runtime;
using MergeArena.Desktop.Hosting;

namespace MergeArena.Desktop.Tests;

/// <summary>A headless run's deferral of collections holds within its budget and ends when the budget is spent.</summary>
[Collection("Engine")]
public sealed class CollectionDeferralTests
{
    private static readonly byte[][] Sink = new byte[1024][];

    private static void Allocate(long bytes)
    {
        // Each array is 1000 bytes plus a 24-byte header on a 64-bit runtime, so 1 KB; reusing
        // 1024 slots keeps only about 1 MB alive.
        for (long i = 0; i < bytes / 1024; i++) Sink[i & 1023] = new byte[1024 - 24];
    }

    [Fact]
    public void Collections_wait_until_the_budget_is_spent_then_the_collector_runs_as_usual()
    {
        Assert.True(CollectionDeferral.Begin(32L << 20));
        try
        {
            int before = GC.CollectionCount(0);
            Allocate(8L << 20);
            Assert.Equal(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            Assert.Equal(before, GC.CollectionCount(0));
            // A second deferral while one is on is declined, not thrown.
            Assert.False(CollectionDeferral.Begin(1L << 20));

            Allocate(96L << 20);
            Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
            Assert.True(GC.CollectionCount(0) > before, "no collection after the budget was spent");
            int after = GC.CollectionCount(0);
            Allocate(96L << 20);
            Assert.True(GC.CollectionCount(0) > after, "the collector stayed off after the deferral ended");
        }
        finally
        {
            // EndNoGCRegion throws outside a region, so it runs only when a failure left one open.
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
    }
}
