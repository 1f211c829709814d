/*
 * Pins down how an Animator plays named states, advances their time and fires the events placed on
 * them. The tests build states in code, call Play or SetTrigger, then step the engine by hand;
 * callbacks and component methods write to the shared Calls trace, which is compared with the
 * expected order. Frames last 0.1 s unless a test passes its own step to Tick, which is how one
 * long frame is made to cross several events or passes. Warnings are checked through the captured
 * log.
 */
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Animation;

/// <summary>An archer-like component whose operations the shooting clip calls.</summary>
public class Shooter : Behaviour
{
    public string id = "s";
    public void active_arrow() => Calls.Add(id + ".draw");
    public void fight_arrow() => Calls.Add(id + ".release");
    /// <summary>
    /// Private on purpose: the animator can reach it only by its name, given as a string.
    /// </summary>
    private void hidden_step() => Calls.Add(id + ".hidden");
}

[Collection("Log")]
public class AnimatorTests : EngineTest
{
    // 0.1 s frames keep the arithmetic readable.
    public AnimatorTests() : base(0.1) { }

    /// <summary>
    /// Every unit begins with a 1 s "idle" state. Being added first, it is the default state and
    /// plays until a test calls Play or sets a trigger.
    /// </summary>
    private static Animator Unit(string name = "unit")
    {
        var go = new GameObject(name);
        var anim = go.AddComponent<Animator>();
        anim.AddState("idle", 1f);
        return anim;
    }

    private static Action Note(string s) => () => Calls.Add(s);

    [Fact]
    public void Starts_in_the_first_state_added_and_Play_switches_at_once_from_time_0()
    {
        var anim = Unit();
        anim.AddState("run", 0.8f);
        Assert.Equal("idle", anim.currentStateName);
        Assert.Equal("idle", anim.defaultState);
        E.Run(4);
        Assert.Equal(0.4f, anim.stateTime, 4); // the default state plays from the first frame
        anim.Play("run");
        Assert.Equal("run", anim.currentStateName);
        Assert.Equal(0f, anim.normalizedTime);
        E.Run(2);
        // Two frames of 0.1 s make 0.2 s of a 0.8 s clip, a normalized time of 0.25. The 0.4 s
        // already spent in idle must not carry over.
        Assert.Equal(0.2f / 0.8f, anim.normalizedTime, 4);
        anim.Play("run"); // playing the same state restarts it
        Assert.Equal(0f, anim.stateTime);
    }

    [Fact]
    public void A_set_default_state_is_shown_before_anything_is_played_and_unknown_states_are_ignored()
    {
        var anim = Unit();
        anim.AddState("hit", 1f);
        anim.defaultState = "hit";
        Assert.Equal("hit", anim.currentStateName);
        // Playing an unknown state is forgiven at run time: the current state stays and one line
        // naming the state is logged. The setup mistakes below throw instead: an unknown default,
        // a duplicate name, a zero length, or an event past the end of its clip.
        anim.Play("jump");
        Assert.Equal("hit", anim.currentStateName);
        Assert.Equal(1, Log.Captured.Count(l => l.Contains("\"jump\"")));
        Assert.Throws<ArgumentException>(() => anim.defaultState = "jump");
        Assert.Throws<ArgumentException>(() => anim.AddState("hit", 2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.AddState("zero", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.GetState("hit").AddEvent(1.5f, Note("late")));
    }

    [Theory]
    [InlineData(true, 0.5f, 0.25f)]  // 2.5 s into a 2 s loop: 0.5 s into the second pass
    [InlineData(false, 2f, 1f)]      // held on the last frame
    public void Looping_states_start_again_and_the_others_stay_on_their_last_frame(bool loop, float time, float normalized)
    {
        var anim = Unit();
        anim.AddState("clip", 2f, loop);
        anim.Play("clip");
        E.Run(25);
        Assert.Equal("clip", anim.currentStateName);
        Assert.Equal(time, anim.stateTime, 4);
        Assert.Equal(normalized, anim.normalizedTime, 4);
        // loopCount counts the passes completed, so it is 1 after 2.5 s of the 2 s loop. A held
        // state never begins another pass and stays at 0.
        Assert.Equal(loop ? 1 : 0, anim.loopCount);
    }

    [Fact]
    public void Events_fire_once_per_pass_at_their_time_and_in_time_order()
    {
        var anim = Unit();
        var hit = anim.AddState("hit", 1f);
        // Added latest first, so the expected order proves that events fire by time and not in the
        // order they were added.
        hit.AddEvent(0.75f, Note("release")).AddEvent(0.25f, Note("draw"));
        anim.Play("hit");
        E.Tick(); // 0.1
        E.Tick(); // 0.2
        Assert.Empty(Calls.All);
        E.Tick(); // 0.3
        Assert.Equal(new[] { "draw" }, Calls.All);
        E.Run(4); // 0.7
        Assert.Equal(new[] { "draw" }, Calls.All);
        E.Tick(); // 0.8
        Assert.Equal(new[] { "draw", "release" }, Calls.All);
        // From 0.8 s to 1.8 s the clip wraps once and passes 0.25 and 0.75 of the second pass, so
        // each event fires exactly once more.
        E.Run(10); // one more pass
        Assert.Equal(new[] { "draw", "release", "draw", "release" }, Calls.All);
    }

    [Theory]
    [InlineData(0.9, new[] { "0", "draw", "release" })]                           // both in one long frame
    [InlineData(2.6, new[] { "0", "draw", "release", "end", "0", "draw", "release", "end", "0", "draw" })] // two passes and a bit
    [InlineData(1.0, new[] { "0", "draw", "release", "end", "0" })]               // exactly one pass: the end and the next start
    public void A_long_frame_fires_every_event_it_crosses_once_in_order(double step, string[] expected)
    {
        var anim = Unit();
        anim.AddState("hit", 1f)
            .AddEvent(0.3f, Note("draw"))
            .AddEvent(0f, Note("0"))
            .AddEvent(1f, Note("end"))
            .AddEvent(0.6f, Note("release"));
        anim.Play("hit");
        // The whole step is one frame. For 2.6 s, two full passes leave 0.6 s for the third, and
        // 2.6 - 2 rounds to just under 0.6f, so "release" is not expected a third time. That row
        // sits right on the edge: a change to the time arithmetic can tip it.
        E.Tick(step);
        Assert.Equal(expected, Calls.All);
    }

    [Fact]
    public void An_event_at_0_fires_when_the_state_starts_and_each_time_it_loops_and_a_held_state_fires_its_events_once()
    {
        var anim = Unit();
        anim.AddState("run", 0.5f).AddEvent(0f, Note("step"));
        anim.AddState("die", 0.5f, loop: false).AddEvent(0f, Note("fall")).AddEvent(0.5f, Note("down"));
        anim.Play("run");
        E.Tick(); // starts
        Assert.Equal(new[] { "step" }, Calls.All);
        // Six frames make 0.6 s, past the 0.5 s end and 0.1 s into the second pass, so the event
        // at 0 fires a second time.
        E.Run(5); // 0.6 s: looped once
        Assert.Equal(new[] { "step", "step" }, Calls.All);
        Calls.Clear();
        anim.Play("die");
        // Two seconds is four times the clip's length. The state is held at its end, and the event
        // placed exactly there must not fire again on each held frame.
        E.Run(20);
        Assert.Equal(new[] { "fall", "down" }, Calls.All);
        Assert.Equal(1f, anim.normalizedTime);
    }

    [Fact]
    public void Triggers_play_their_state_and_unknown_triggers_do_nothing()
    {
        var anim = Unit();
        anim.AddState("die", 1f, loop: false);
        anim.AddTrigger("dead", "die");
        E.Run(3);
        // The unknown trigger comes while idle is 0.3 s in; it must neither throw nor change the
        // state.
        anim.SetTrigger("nothing");
        Assert.Equal("idle", anim.currentStateName);
        anim.SetTrigger("dead");
        Assert.Equal("die", anim.currentStateName);
        Assert.Equal(0f, anim.stateTime);
    }

    [Fact]
    public void A_callback_that_switches_state_stops_the_old_states_events()
    {
        Animator anim = null;
        anim = Unit();
        anim.AddState("hit", 1f)
            .AddEvent(0.2f, () => { Calls.Add("first"); anim.Play("win"); })
            .AddEvent(0.4f, Note("second"));
        anim.AddState("win", 1f).AddEvent(0f, Note("win.0"));
        anim.Play("hit");
        // One 0.9 s frame crosses both 0.2 and 0.4. The first callback switches state, so the
        // animator must drop the rest of the old state's events in the middle of the frame.
        E.Tick(0.9);
        // the rest of the frame is not carried into the new state; it starts next frame
        Assert.Equal(new[] { "first" }, Calls.All);
        Assert.Equal("win", anim.currentStateName);
        // "win.0" appears only now: a Play from inside a callback does not fire the new state's
        // event at 0 within the same frame.
        E.Tick();
        Assert.Equal(new[] { "first", "win.0" }, Calls.All);
    }

    [Theory]
    [InlineData(true)]  // the animator switched off
    [InlineData(false)] // its object deactivated
    public void No_events_fire_and_time_stands_still_while_disabled(bool componentOnly)
    {
        var anim = Unit();
        anim.AddState("hit", 1f).AddEvent(0.5f, Note("release"));
        anim.Play("hit");
        E.Run(3);
        if (componentOnly) anim.enabled = false; else anim.gameObject.SetActive(false);
        // These 20 frames would be two full passes if time still ran; the state has to stay at 0.3
        // s.
        E.Run(20);
        Assert.Empty(Calls.All);
        Assert.Equal(0.3f, anim.stateTime, 4);
        if (componentOnly) anim.enabled = true; else anim.gameObject.SetActive(true);
        // Time resumes from 0.3 s without catching up, and two frames bring it to the event at 0.5
        // s.
        E.Run(2);
        Assert.Equal(new[] { "release" }, Calls.All);
    }

    [Fact]
    public void A_callback_that_disables_the_animator_stops_the_events_of_that_frame()
    {
        Animator anim = null;
        anim = Unit();
        anim.AddState("hit", 1f)
            .AddEvent(0.1f, () => { Calls.Add("a"); anim.enabled = false; })
            .AddEvent(0.2f, Note("b"));
        anim.Play("hit");
        // Both events lie inside this one frame, so the enabled flag has to be checked again after
        // each callback, not only at the start of the frame.
        E.Tick(0.5);
        Assert.Equal(new[] { "a" }, Calls.All);
    }

    [Fact]
    public void Events_can_name_methods_of_the_objects_components_including_private_ones()
    {
        var go = new GameObject("archer");
        var anim = go.AddComponent<Animator>();
        go.AddComponent<Shooter>();
        anim.AddState("hit", 1f)
            .AddEvent(0.3f, nameof(Shooter.active_arrow))
            .AddEvent(0.6f, nameof(Shooter.fight_arrow))
            .AddEvent(0.7f, "hidden_step")
            .AddEvent(0.8f, "no_such_method");
        anim.Play("hit");
        E.Tick(1.0);
        // Each 1 s tick is a full pass, so the missing method is reached twice, yet it must be
        // logged only once and must not stop the other events.
        E.Tick(1.0);
        Assert.Equal(new[] { "s.draw", "s.release", "s.hidden", "s.draw", "s.release", "s.hidden" }, Calls.All);
        Assert.Equal(1, Log.Captured.Count(l => l.Contains("no_such_method")));
    }

    [Fact]
    public void Speed_scales_the_clip_and_the_time_scale_applies()
    {
        var anim = Unit();
        anim.AddState("run", 1f).AddEvent(0.5f, Note("half"));
        anim.Play("run");
        anim.speed = 2f;
        // Two frames of 0.1 s at speed 2 give 0.4 s, short of the event at 0.5. The next unpaused
        // frame adds 0.2 s and crosses it.
        E.Run(2);
        Assert.Equal(0.4f, anim.stateTime, 4);
        Time.timeScale = 0f;
        E.Run(10);
        Assert.Equal(0.4f, anim.stateTime, 4);
        Time.timeScale = 1f;
        E.Tick();
        Assert.Equal(new[] { "half" }, Calls.All);
    }

    [Fact]
    public void A_clone_of_a_template_calls_its_own_components_not_the_templates()
    {
        var template = GameObject.CreateTemplate("archer");
        var anim = template.AddComponent<Animator>();
        var shooter = template.AddComponent<Shooter>();
        shooter.id = "template";
        anim.AddState("idle", 1f);
        // One event is a delegate bound to the template's own Shooter, the other only a method
        // name. In a clone both must reach the clone's Shooter; otherwise "template.draw" would
        // show up in the trace.
        anim.AddState("hit", 1f).AddEvent(0.3f, shooter.active_arrow).AddEvent(0.6f, nameof(Shooter.fight_arrow));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        a.GetComponent<Shooter>().id = "a";
        b.GetComponent<Shooter>().id = "b";
        a.GetComponent<Animator>().Play("hit");
        E.Tick(0.7);
        Assert.Equal(new[] { "a.draw", "a.release" }, Calls.All);
        Calls.Clear();
        b.GetComponent<Animator>().Play("hit");
        E.Tick(0.7);
        // a, ticked first, is 0.4 s into its second pass
        Assert.Equal(new[] { "a.draw", "b.draw", "b.release" }, Calls.All);
        // the template's own state is untouched by its clones
        Assert.Equal(2, anim.states.Count);
        Assert.Equal(2, anim.GetState("hit").events.Count);
    }
}
