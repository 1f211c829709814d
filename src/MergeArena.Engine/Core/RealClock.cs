namespace MergeArena.Engine.Core;

/// <summary>Wall-clock time between frames, capped so that a stall never becomes a huge step.</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    public double MaxDelta { get; set; } = 0.1;

    public double NextFrameDelta()
    {
        double now = _sw.Elapsed.TotalSeconds;
        double d = now - _last;
        _last = now;
        return Math.Clamp(d, 0.0, MaxDelta);
    }

    /// <summary>Forgets the time since the last frame (after a pause).</summary>
    public void Resync() => _last = _sw.Elapsed.TotalSeconds;
}
