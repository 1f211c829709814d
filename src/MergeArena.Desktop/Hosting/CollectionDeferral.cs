namespace MergeArena.Desktop.Hosting;

/// <summary>
/// A headless run builds the whole arena again at every level, and most of what it allocates
/// lives as long as that scene: a collection in the middle of the run copies a live scene and
/// costs more than the hundreds of frames around it. Its first <see cref="Budget"/> of allocation
/// is made without collections; once that is spent the collector runs as usual again.
/// </summary>
public static class CollectionDeferral
{
    /// <summary>A ten-level autoplay run allocates about 50 MB.</summary>
    public const long Budget = 64L << 20;

    /// <summary>
    /// Defers collections for the next <paramref name="bytes"/> allocated (after one collection
    /// now). False when the runtime declines: a deferral is already on, or the size is beyond what it
    /// can set aside.
    /// </summary>
    public static bool Begin(long bytes = Budget)
    {
        try { return GC.TryStartNoGCRegion(bytes); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { return false; }
    }
}
