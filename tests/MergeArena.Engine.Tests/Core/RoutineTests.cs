/*
 * Drives routines and delayed calls through the engine one frame at a time and checks in which
 * frame each step runs. Make.Steps gives an iterator that writes name.0, name.1 and so on to the
 * shared Calls log, one entry before the first yield and one after each yield, so the log shows
 * both order and timing. E.Tick runs one frame and E.Run(n) runs n of them; unless a test
 * recreates the engine with another clock, a frame lasts 1/60 s of unscaled time. StartRoutine
 * runs the body to its first yield before it returns, so a count of entries includes one made
 * before any tick.
 */
using System.Collections;

namespace MergeArena.Engine.Tests.Core;

/// <summary>
/// Waits for as long as set is false, so a test decides between two frames when the routine may go
/// on.
/// </summary>
public sealed class Flag : CustomYieldInstruction
{
    public bool set;
    public override bool keepWaiting => !set;
}

[Collection("Log")]
public class RoutineTests : EngineTest
{
    private Host H() => Make.On<Host>("host");

    /// <summary>
    /// Two null yields give three entries: r.0 inside StartRoutine, then one per tick. The routine
    /// leaves the running count in the same tick that runs its last step.
    /// </summary>
    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_a_null_yield_waits_one_frame()
    {
        H().StartRoutine(Make.Steps("r", null, null));
        Assert.Equal(new[] { "r.0" }, Calls.All);
        E.Tick();
        Assert.Equal(new[] { "r.0", "r.1" }, Calls.All);
        E.Tick();
        Assert.Equal(new[] { "r.0", "r.1", "r.2" }, Calls.All);
        Assert.Equal(0, E.Routines.RunningCount);
    }

    // The 0.1 s rows failed: the float delay widened to 0.1000000015 s and resumed one frame late.
    [Theory]
    [InlineData(1.0 / 60, 1f, 1f, 60)]
    [InlineData(1.0 / 30, 1f, 1f, 30)]
    [InlineData(0.3, 1f, 1f, 4)]
    [InlineData(1.0 / 60, 0.1f, 1f, 6)]
    [InlineData(1.0 / 30, 0.1f, 1f, 3)]
    [InlineData(1.0 / 60, 1f, 0.5f, 120)]
    [InlineData(1.0 / 60, 1f, 4f, 15)]
    public void WaitForSeconds_resumes_on_the_first_frame_whose_scaled_time_reaches_it(double step, float seconds, float timeScale, int frame)
    {
        // The engine is recreated before the scale is set and the host is made, so that both
        // belong to the one with the row's clock step.
        Recreate(new EngineOptions { Clock = new ManualClock(step) });
        Time.timeScale = timeScale;
        H().StartRoutine(Make.Steps("r", new WaitForSeconds(seconds)));
        // Stopping one frame short pins the exact frame. With a step of 0.3 s and a wait of 1 s,
        // three frames reach only 0.9 s, and the fourth reaches 1.2 s and resumes.
        E.Run(frame - 1);
        Assert.DoesNotContain("r.1", Calls.All);
        E.Tick();
        Assert.Contains("r.1", Calls.All);
        Assert.True(Time.time >= seconds - 1e-6f);
    }

    /// <summary>
    /// Sixty frozen frames add one second of unscaled time, enough for the 0.5 s realtime wait,
    /// while scaled time stays at 0. After the scale returns to 1, thirty frames supply the 0.5 s
    /// that the scaled wait and the delayed call still need in full.
    /// </summary>
    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_and_calls_but_not_realtime_waits()
    {
        var h = H();
        h.StartRoutine(Make.Steps("scaled", new WaitForSeconds(0.5f)));
        h.StartRoutine(Make.Steps("real", new WaitForSecondsRealtime(0.5f)));
        h.Invoke(() => Calls.Add("invoked"), 0.5f);
        Time.timeScale = 0f;
        E.Run(60);
        Assert.Equal(new[] { "scaled.0", "real.0", "real.1" }, Calls.All);
        Assert.Equal(0f, Time.time);
        Assert.Equal(1f, Time.unscaledTime, 1e-5f);
        Time.timeScale = 1f;
        E.Run(30);
        Assert.Equal(new[] { "scaled.0", "real.0", "real.1", "scaled.1", "invoked" }, Calls.All);
    }

    /// <summary>
    /// Thirty frames of 1/60 s make 0.5 s unscaled. At scale 3 that gives a delta of 0.05 s and a
    /// time of 1.5 s; at scale 0 both are zero, yet the frame count still reaches 30.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    [InlineData(3f)]
    public void Time_and_delta_time_are_scaled_and_the_unscaled_values_are_not(float scale)
    {
        Time.timeScale = scale;
        E.Run(30);
        Assert.Equal(scale / 60f, Time.deltaTime, 1e-6f);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 1e-6f);
        Assert.Equal(0.5f * scale, Time.time, 1e-5f);
        Assert.Equal(0.5f, Time.unscaledTime, 1e-5f);
        Assert.Equal(30, Time.frameCount);
    }

    /// <summary>
    /// The routine starts inside the first object's Update, so eof.0 falls between the two updates
    /// and eof.1 after both. The second end-of-frame yield is reached during the end-of-frame step
    /// itself and must wait for the end of the next frame, not resume again in this one.
    /// </summary>
    [Fact]
    public void WaitForEndOfFrame_resumes_in_the_same_frame_after_every_Update()
    {
        var first = Make.On<Ticker>("first");
        Make.On<Ticker>("second").onUpdate = _ => Calls.Add("second.Update");
        first.onUpdate = t =>
        {
            Calls.Add("first.Update");
            // Starts the routine in the first update only; otherwise the second frame would add a
            // new eof.0.
            if (t.updates == 1) t.StartRoutine(Make.Steps("eof", WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));
        };
        E.Tick();
        Assert.Equal(new[] { "first.Update", "eof.0", "second.Update", "eof.1" }, Calls.All);
        E.Tick();
        Assert.Equal(new[] { "first.Update", "eof.0", "second.Update", "eof.1", "first.Update", "second.Update", "eof.2" }, Calls.All);
    }

    /// <summary>
    /// Five frames pass without a step because keepWaiting stays true. Once the flag is set, the
    /// very next tick resumes the routine.
    /// </summary>
    [Fact]
    public void A_custom_instruction_holds_the_routine_until_it_stops_waiting()
    {
        var flag = new Flag();
        H().StartRoutine(Make.Steps("r", flag));
        E.Run(5);
        Assert.DoesNotContain("r.1", Calls.All);
        flag.set = true;
        E.Tick();
        Assert.Contains("r.1", Calls.All);
    }

    /// <summary>
    /// The inner iterator is yielded directly, without StartRoutine. Its first step runs in the
    /// same call as the outer one's, and the outer one continues in the same frame as inner.2, so
    /// neither entering nor leaving the nested iterator costs a frame.
    /// </summary>
    [Fact]
    public void A_nested_iterator_runs_inside_its_routine_and_the_outer_one_continues_after_it()
    {
        IEnumerator Outer()
        {
            Calls.Add("outer.in");
            yield return Make.Steps("inner", null, null);
            Calls.Add("outer.out");
        }
        H().StartRoutine(Outer());
        Assert.Equal(new[] { "outer.in", "inner.0" }, Calls.All);
        E.Run(2);
        Assert.Equal(new[] { "outer.in", "inner.0", "inner.1", "inner.2", "outer.out" }, Calls.All);
    }

    /// <summary>
    /// The inner wait of 0.25 s ends at frame 15. The outer routine may follow in that frame or the
    /// next, so the range allows both, but its entry must come after other.1.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_another_resumes_after_that_one_ends()
    {
        var h = H();
        IEnumerator Outer()
        {
            yield return h.StartRoutine(Make.Steps("other", new WaitForSeconds(0.25f)));
            Calls.Add("outer.after:" + Time.frameCount);
        }
        var r = h.StartRoutine(Outer());
        E.Run(20);
        Assert.Contains("other.1", Calls.All);
        var after = Calls.All.Single(c => c.StartsWith("outer.after:"));
        Assert.InRange(int.Parse(after.Split(':')[1]), 15, 16);
        Assert.True(Calls.All.IndexOf("other.1") < Calls.All.IndexOf(after));
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// The ways to end a routine, each with its own case in the switch of the test below.
    /// </summary>
    public enum Stopper { Deactivate, DeactivateParent, DestroyObject, DestroyComponent, StopRoutine, StopAll }

    [Theory]
    [InlineData(Stopper.Deactivate)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.DestroyObject)]
    [InlineData(Stopper.DestroyComponent)]
    [InlineData(Stopper.StopRoutine)]
    [InlineData(Stopper.StopAll)]
    public void A_routine_stops_for_good_when_stopped_or_its_object_is_deactivated_or_destroyed(Stopper how)
    {
        var parent = new GameObject("parent");
        var h = H();
        h.transform.SetParent(parent.transform);
        // Has no end of its own, so a tick count that stands still can only mean that the routine
        // was stopped.
        IEnumerator Forever() { for (int i = 0; ; i++) { Calls.Add("tick"); yield return null; } }
        var r = h.StartRoutine(Forever());
        h.Invoke(() => Calls.Add("invoked"), 0.5f);
        E.Run(2);
        switch (how)
        {
            case Stopper.Deactivate: h.gameObject.SetActive(false); break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            // Destroy needs the tick to take effect, and the routine may still log during it,
            // which is why the count is read only after the switch.
            case Stopper.DestroyObject: EngineObject.Destroy(h.gameObject); E.Tick(); break;
            case Stopper.DestroyComponent: EngineObject.Destroy(h); E.Tick(); break;
            case Stopper.StopRoutine: h.StopRoutine(r); break;
            case Stopper.StopAll: h.StopAllRoutines(); break;
        }
        int n = Calls.Count("tick");
        // Switching the objects back on shows that a routine ended by deactivation does not pick
        // up again.
        h.gameObject.SetActive(true);
        parent.SetActive(true);
        E.Run(40);
        Assert.Equal(n, Calls.Count("tick"));
        Assert.False(r.IsRunning);
        // The delayed call is due at frame 30, and 2 + 40 frames go past that. It survives a stop
        // of the routines and a brief deactivation, and is dropped only when its component or
        // object is destroyed.
        bool destroyed = how is Stopper.DestroyObject or Stopper.DestroyComponent;
        Assert.Equal(destroyed ? 0 : 1, Calls.Count("invoked"));
    }

    /// <summary>
    /// The broken routine is started between two healthy ones and throws in the first tick, so a
    /// failure that cut the pass short would cost "after" a step. Both neighbours must log four
    /// entries, one at the start and one for each of their three yields.
    /// </summary>
    [Fact]
    public void An_exception_in_a_routine_is_logged_and_the_other_routines_go_on()
    {
        ExpectCaughtExceptions();
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var h = H();
        h.StartRoutine(Make.Steps("before", null, null, null));
        var broken = h.StartRoutine(Broken());
        h.StartRoutine(Make.Steps("after", null, null, null));
        E.Run(4);
        Assert.False(broken.IsRunning);
        Assert.Contains(Log.Captured, l => l.Contains("bad step"));
        Assert.Equal(4, Calls.Of("before").Count);
        Assert.Equal(4, Calls.Of("after").Count);
    }

    /// <summary>
    /// At scale 2 each frame adds 1/30 s, so the 0.5 s delay is over at frame 15. A delay of 0 does
    /// not run inside Invoke but in the next frame. The 40 frames would also show a repeated call.
    /// </summary>
    [Fact]
    public void Invoke_runs_once_after_its_delay_in_scaled_time()
    {
        var h = H();
        h.Invoke(() => Calls.Add("at:" + Time.frameCount), 0.5f);
        h.Invoke(() => Calls.Add("next:" + Time.frameCount), 0f);
        Time.timeScale = 2f;
        E.Run(40);
        Assert.Equal(new[] { "next:1", "at:15" }, Calls.All);
    }

    /// <summary>
    /// The refusal is a null result and one log line, not an exception, and not even the first step
    /// of the iterator runs.
    /// </summary>
    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var h = H();
        h.gameObject.SetActive(false);
        Assert.Null(h.StartRoutine(Make.Steps("r", null)));
        Assert.Empty(Calls.All);
        Assert.Single(Log.Captured);
    }
}
