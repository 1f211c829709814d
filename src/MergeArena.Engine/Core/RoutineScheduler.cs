/*
 * Steps iterator-based routines and delayed calls against the engine's frame counter and clocks.
 * Start runs a routine up to its first wait; RunResumes later continues those whose wait is over
 * and then fires due scheduled calls, while RunEndOfFrame continues the end-of-frame waiters.
 * Advance does the stepping for all three and records the next wait on the Routine. Ending a
 * routine only marks it Done; the list is compacted after the end-of-frame pass, so indexes stay
 * valid while routines stop each other.
 */
using System.Collections;

namespace MergeArena.Engine.Core;

/// <summary>Resumes timed routines and runs scheduled calls, as the frame order says.</summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = new();
    private readonly List<(Behaviour owner, Action action, double due, int frame)> _scheduled = new();
    private bool _inEndOfFrame;
    /// <summary>
    /// Set wherever a routine becomes Done, so the removal pass is skipped in frames where none
    /// ended.
    /// </summary>
    private bool _anyDone;

    internal RoutineScheduler(GameEngine engine) { _engine = engine; }

    public int RunningCount
    {
        get { int n = 0; foreach (var r in _routines) if (!r.Done) n++; return n; }
    }

    /// <summary>
    /// The first step runs before this returns, so the routine handed back may already be finished.
    /// </summary>
    internal Routine? Start(Behaviour owner, IEnumerator body)
    {
        if (body == null) return null;
        if (owner == null || owner._destroyed || owner.gameObject == null || !owner.gameObject.activeInHierarchy)
        {
            Log.Write($"routine could not start: \"{owner?.gameObject?.name}\" is inactive");
            return null;
        }
        var r = new Routine(owner);
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r == null || r.Done) return;
        r.Done = true; _anyDone = true;
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.Owner == owner && !r.Done) { r.Done = true; _anyDone = true; }
        }
    }

    /// <summary>
    /// A negative delay counts as zero. The current frame is stored too, so even a zero delay waits
    /// for a later frame.
    /// </summary>
    internal void Schedule(Behaviour owner, Action action, float delay)
    {
        if (action == null) return;
        _scheduled.Add((owner, action, _engine.TimeState.time + TimeState.Seconds(Math.Max(0f, delay)), _engine.TimeState.frameCount));
    }

    internal void CancelScheduled(Behaviour owner)
    {
        for (int i = _scheduled.Count - 1; i >= 0; i--) if (_scheduled[i].owner == owner) _scheduled.RemoveAt(i);
    }

    /// <summary>
    /// Runs the iterator on top of the stack until something has to be waited for. A yielded
    /// iterator is pushed and stepped at once; when it ends it is popped and its parent continues
    /// in the same call, without losing a frame.
    /// </summary>
    private void Advance(Routine r)
    {
        var ts = _engine.TimeState;
        while (!r.Done)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // A throw ends the whole routine: the outer iterators on the stack are not
                // resumed.
                CaughtExceptions.Report($"{e.GetType().Name} in routine of {r.Owner.GetType().Name} on \"{r.Owner.gameObject?.name}\": {e.Message}", e);
                r.Done = true; _anyDone = true;
                return;
            }
            if (r.Done) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Done = true; _anyDone = true; return; }
                continue;
            }
            r.WaitFrame = ts.frameCount;
            switch (top.Current)
            {
                case null: r.Kind = Routine.WaitKind.Frame; return;
                case WaitForSeconds w: r.Kind = Routine.WaitKind.Seconds; r.ResumeAt = ts.time + TimeState.Seconds(w.seconds); return;
                case WaitForSecondsRealtime w: r.Kind = Routine.WaitKind.Realtime; r.ResumeAt = ts.unscaledTime + TimeState.Seconds(w.seconds); return;
                case WaitForEndOfFrame:
                    // RunEndOfFrame needs WaitFrame below the current frame. Asked in frame 10
                    // before the pass, 9 is stored and the routine resumes in frame 10; asked
                    // during the pass, 10 is stored and it resumes in frame 11.
                    r.Kind = Routine.WaitKind.EndOfFrame;
                    // asked during the end-of-frame pass: wait for the end of the next frame
                    if (_inEndOfFrame) r.WaitFrame = ts.frameCount; else r.WaitFrame = ts.frameCount - 1;
                    return;
                case CustomYieldInstruction c: r.Kind = Routine.WaitKind.Custom; r.Custom = c; return;
                case Routine other: r.Kind = Routine.WaitKind.Other; r.Other = other; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: r.Kind = Routine.WaitKind.Frame; return;
            }
        }
    }

    private bool Ready(Routine r)
    {
        var ts = _engine.TimeState;
        if (r.Kind == Routine.WaitKind.EndOfFrame) return false;
        // Holds any wait, even zero seconds, until a later frame than the one that yielded it.
        if (ts.frameCount <= r.WaitFrame) return false;
        return r.Kind switch
        {
            Routine.WaitKind.Frame => true,
            Routine.WaitKind.Seconds => ts.time + 1e-9 >= r.ResumeAt,
            Routine.WaitKind.Realtime => ts.unscaledTime + 1e-9 >= r.ResumeAt,
            Routine.WaitKind.Custom => !SafeKeepWaiting(r.Custom!),
            Routine.WaitKind.Other => r.Other == null || r.Other.Done,
            _ => true,
        };
    }

    /// <summary>
    /// A condition that throws counts as met, so the routine resumes instead of failing again each
    /// frame.
    /// </summary>
    private static bool SafeKeepWaiting(CustomYieldInstruction c)
    {
        try { return c.keepWaiting; }
        catch (Exception e) { CaughtExceptions.Report("wait condition failed: " + e.Message, e); return false; }
    }

    internal void RunResumes()
    {
        // Routines started during the loop are appended past n; they have already taken their
        // first step.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done || !Ready(r)) continue;
            Advance(r);
        }
        if (_scheduled.Count > 0)
        {
            var ts = _engine.TimeState;
            for (int i = 0; i < _scheduled.Count; i++)
            {
                var s = _scheduled[i];
                // The small tolerance lets a call run on time when summed frame steps land just
                // short of its due time.
                if (s.frame >= ts.frameCount || ts.time + 1e-9 < s.due) continue;
                // Removed before it runs, so a throwing action is not repeated; i steps back
                // because later entries moved down.
                _scheduled.RemoveAt(i); i--;
                if (s.owner != null && s.owner._destroyed) continue;
                try { s.action(); }
                catch (Exception e) { CaughtExceptions.Report($"{e.GetType().Name} in scheduled call of {s.owner?.GetType().Name}: {e.Message}", e); }
            }
        }
    }

    internal void RunEndOfFrame()
    {
        _inEndOfFrame = true;
        int n = _routines.Count;
        int frame = _engine.TimeState.frameCount;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.Done || r.Kind != Routine.WaitKind.EndOfFrame || r.WaitFrame >= frame) continue;
            Advance(r);
        }
        _inEndOfFrame = false;
        if (_anyDone)
        {
            _anyDone = false;
            _routines.RemoveAll(static r => r.Done);
        }
    }
}
