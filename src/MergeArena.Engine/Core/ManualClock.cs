namespace MergeArena.Engine.Core;

/// <summary>A fixed step per frame: tests and headless runs.</summary>
public sealed class ManualClock : IClock
{
    public double Step { get; set; }
    /// <summary>Real seconds a frame may wait for network answers in flight (see <see cref="MainThreadQueue.WaitForExternal"/>); 0 turns it off.</summary>
    public double ExternalWaitSeconds { get; set; } = 0.02;
    public ManualClock(double step = 1.0 / 60.0) { Step = step; }
    public double NextFrameDelta() => Step;
}
