using System.Collections.Concurrent;

namespace MergeArena.Engine;

/// <summary>
/// Work handed from other threads (HTTP completions, platform callbacks) to the main thread.
/// The frame loop drains the queue at the start of every frame, before input.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Number of actions waiting; for tests and diagnostics.</summary>
    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before the drain started runs now; later posts wait a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Error("main-thread callback failed: " + e.Message); }
        }
    }
}
