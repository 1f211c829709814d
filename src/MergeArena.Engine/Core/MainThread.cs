using System.Collections.Concurrent;

namespace MergeArena.Engine.Core;

/// <summary>
/// Work handed from other threads (HTTP completions, platform callbacks) to the main thread.
/// The frame loop drains the queue at the start of every frame, before input.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private int _external;

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Work started elsewhere that will post back (an HTTP request in flight).</summary>
    public void BeginExternal() => Interlocked.Increment(ref _external);
    public void EndExternal() => Interlocked.Decrement(ref _external);
    public int ExternalPending => Volatile.Read(ref _external);

    /// <summary>
    /// On a manual clock game time runs far ahead of the network; a frame with work in flight and
    /// nothing posted waits up to <paramref name="budget"/> for it, so a local answer arrives
    /// within a few frames of game time, as it would in real time.
    /// </summary>
    public void WaitForExternal(TimeSpan budget)
    {
        if (ExternalPending == 0 || !_queue.IsEmpty) return;
        _posted.Reset();
        if (!_queue.IsEmpty || ExternalPending == 0) return;
        _posted.Wait(budget);
    }

    /// <summary>Number of actions waiting; for tests and diagnostics.</summary>
    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain started runs now; later posts wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { CaughtExceptions.Report("main-thread callback failed: " + e.Message, e); }
        }
    }
}
