namespace MergeArena.Engine.Platform;

/// <summary>
/// A clock that starts at a chosen moment and then runs with real time (<see cref="Ticking"/>)
/// or only when moved by <see cref="Advance"/> and <see cref="Set"/>.
/// </summary>
public sealed class SettableClock : ILocalClock
{
    private readonly System.Diagnostics.Stopwatch _sw = new();
    private DateTime _base;

    public SettableClock(DateTime start, bool ticking = false)
    {
        _base = DateTime.SpecifyKind(start, DateTimeKind.Local);
        Ticking = ticking;
    }

    /// <summary>Whether real time moves the clock on.</summary>
    public bool Ticking
    {
        get => _sw.IsRunning;
        set { if (value) _sw.Start(); else _sw.Stop(); }
    }

    public DateTime Now => _base + _sw.Elapsed;

    public void Advance(TimeSpan by) => _base += by;

    public void Set(DateTime now)
    {
        _base = DateTime.SpecifyKind(now, DateTimeKind.Local);
        bool run = _sw.IsRunning;
        _sw.Reset();
        if (run) _sw.Start();
    }
}
