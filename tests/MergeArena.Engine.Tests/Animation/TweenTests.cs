/*
 * Tests the tween that turns a transform about the vertical axis until it faces a point. LookAtY
 * returns a handle that tells whether the turn still runs and can kill it, while a shared
 * TweenRunner advances the running turns with scaled time. The tests step the engine in 1/60 s
 * frames and read the yaw back from the rotation. They also hold the rule that a transform has at
 * most one turn running.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Animation;

[Collection("Log")]
public class TweenTests : EngineTest
{
    private const float Dt = 1f / 60f;

    private static float Yaw(Transform t) => Q.ToEuler(t.rotation).Y;

    private static float YawError(Transform t, Vector3 point)
    {
        var p = t.position;
        // X comes before Z because yaw 0 faces +Z and 90 faces +X: a point at (10, 0) from the
        // origin gives 90 degrees. Height is left out, as in the tween itself.
        float wanted = MathF.Atan2(point.X - p.X, point.Z - p.Z) * Q.Rad2Deg;
        return MathF.Abs(Q.DeltaAngle(Yaw(t), wanted));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 90f)]      // a quarter turn to the right
    [InlineData(0f, 0f, -3f, -3f, 225f)]    // behind on the left, the short way round
    [InlineData(30f, 20f, 0f, 5f, 0f)]      // tilted: only the yaw changes
    public void Turns_about_the_vertical_axis_to_face_the_point_over_the_duration(float pitch, float roll, float px, float pz, float expectedYaw)
    {
        var t = new GameObject("archer").transform;
        t.position = new Vector3(0, 1, 0);
        t.rotation = Q.Euler(pitch, 0, roll);
        var h = Tween.LookAtY(t, new Vector3(px, 7f, pz), 0.5f); // the point's height does not count
        Assert.True(h.isActive);
        E.RunFor(0.25);
        Assert.True(h.isActive);
        // easing out: more than half way at half time, not there yet
        float turned = MathF.Abs(Q.DeltaAngle(0f, Yaw(t)));
        float total = MathF.Abs(Q.DeltaAngle(0f, expectedYaw));
        // The third row has no yaw to turn, and the ratio would be 0/0.
        if (total > 0f) Assert.InRange(turned / total, 0.55f, 0.95f);
        E.RunFor(0.25);
        Assert.False(h.isActive);
        var e = Q.ToEuler(t.rotation);
        // Angles are compared by their difference, since a result just below 360 degrees is as
        // good as one just above 0.
        Assert.Equal(0f, Q.DeltaAngle(expectedYaw, e.Y), 2);
        Assert.Equal(0f, Q.DeltaAngle(pitch, e.X), 2);
        Assert.Equal(0f, Q.DeltaAngle(roll, e.Z), 2);
        Assert.Equal(new Vector3(0, 1, 0), t.position);
        E.RunFor(0.5); // ended: nothing moves any more
        Assert.Equal(0f, Q.DeltaAngle(expectedYaw, Yaw(t)), 2);
    }

    [Fact]
    public void Restarting_every_frame_keeps_closing_in_on_the_point()
    {
        var t = new GameObject("archer").transform;
        var point = new Vector3(-4, 0, -1);
        var restarter = t.gameObject.AddComponent<Ticker>();
        // Each frame replaces the turn before it has got far, so every new turn must start from
        // the present yaw. The easing moves fastest at the start, which is why the error still
        // shrinks although no turn but the last could ever finish.
        restarter.onUpdate = _ => Tween.LookAtY(t, point, 0.5f);
        float last = YawError(t, point);
        for (int i = 0; i < 120; i++)
        {
            E.Tick();
            float err = YawError(t, point);
            // the runner made during the first frame ticks from the next one
            if (i > 0) Assert.True(err < last || err < 0.01f, $"frame {i}: error went from {last} to {err}");
            last = err;
        }
        Assert.True(last < 0.5f, $"still {last} degrees off after two seconds");
        Assert.Equal(1, TweenSystem.Of(E).ActiveCount); // the replaced ones ended
    }

    [Fact]
    public void A_new_turn_replaces_the_running_one_of_the_same_transform_only()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var first = Tween.LookAtY(a, new Vector3(10, 0, 0), 1f);
        var other = Tween.LookAtY(b, new Vector3(-10, 0, 0), 1f);
        E.RunFor(0.2);
        var second = Tween.LookAtY(a, new Vector3(0, 0, -10), 0.5f);
        Assert.False(first.isActive);
        Assert.True(other.isActive);
        // The second turn has had its full 0.5 s, while the other transform's 1 s turn is at 0.7
        // s. The 0.3 s further down completes that one, at -90 degrees, read back as 270.
        E.RunFor(0.5);
        Assert.False(second.isActive);
        Assert.Equal(180f, Yaw(a), 2);
        E.RunFor(0.3);
        Assert.Equal(270f, Yaw(b), 2);
    }

    [Fact]
    public void A_destroyed_transform_ends_its_tween_and_Kill_stops_one_where_it_is()
    {
        var go = new GameObject("gone");
        var h = Tween.LookAtY(go.transform, new Vector3(5, 0, 0), 1f);
        E.Tick();
        EngineObject.Destroy(go);
        // The tween is not ended by hand here: later frames have to notice that the transform is
        // gone and drop the entry from the active count.
        E.Run(2);
        Assert.False(h.isActive);
        Assert.Equal(0, TweenSystem.Of(E).ActiveCount);

        var t = new GameObject("kept").transform;
        var k = Tween.LookAtY(t, new Vector3(5, 0, 0), 1f);
        E.RunFor(0.2);
        k.Kill();
        float yaw = Yaw(t);
        E.RunFor(1);
        // Compared without a tolerance: a killed turn must not move the transform at all, neither
        // on to its target nor back to its start.
        Assert.Equal(yaw, Yaw(t));
    }

    [Fact]
    public void Scaled_time_drives_it_and_no_duration_turns_at_once()
    {
        var t = new GameObject("a").transform;
        Time.timeScale = 0f;
        var h = Tween.LookAtY(t, new Vector3(1, 0, 0), 0.5f);
        // Two seconds of frames is four times the duration, but at time scale 0 none of it counts.
        E.RunFor(2);
        Assert.True(h.isActive);
        Assert.Equal(0f, Yaw(t));
        Time.timeScale = 1f;

        var u = new GameObject("b").transform;
        var now = Tween.LookAtY(u, new Vector3(0, 0, -1), 0f);
        // No frame has run since the call, so a zero duration must finish the turn inside LookAtY
        // itself.
        Assert.False(now.isActive);
        Assert.Equal(180f, Yaw(u), 2);
    }

    [Fact]
    public void The_runner_lives_on_a_kept_hidden_object_made_once()
    {
        Tween.LookAtY(new GameObject("a").transform, Vector3.One, 1f);
        Tween.LookAtY(new GameObject("b").transform, Vector3.One, 1f);
        var runners = Objects.FindObjectsOfType<TweenRunner>();
        // Two turns on different objects share one runner, which sits in the persistent scene and
        // not in the scene of either object.
        Assert.Single(runners);
        Assert.Equal("[Tweens]", runners[0].gameObject.name);
        Assert.Same(E.Scenes.PersistentScene, runners[0].gameObject.scene);
    }
}
