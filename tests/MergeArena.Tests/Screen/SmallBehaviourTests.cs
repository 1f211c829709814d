/*
 * Steps three small screen components through a TestWorld frame by frame: a spinner, a button that
 * swaps pictures and plays clips, and a label that turns with the camera. Each test builds its
 * objects inside Load, runs at least one frame so that they start, and then compares transforms,
 * sprites or the audio history with values worked out by hand. The camera tests share CanvasScene
 * and differ in the camera's rotation and in the settings given to the label.
 */
using System.Numerics;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;

namespace MergeArena.Tests.Screen;

[Collection("Game")]
public class SmallBehaviourTests
{
    /// <summary>
    /// The 90 degree rate is run at two step lengths: 60 steps of 1.5 degrees and 30 steps of 3
    /// degrees must both give 90, so the turn depends on time and not on the number of frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.0 / 60, 0f)]
    [InlineData(90f, 1.0 / 60, 90f)]
    [InlineData(90f, 1.0 / 30, 90f)]
    [InlineData(-45f, 1.0 / 60, -45f)]
    public void Rotat_turns_about_its_own_forward_axis_by_rate_times_time(float sp, double step, float expectedAfterOneSecond)
    {
        using var w = new TestWorld(step: step);
        rotat r = null;
        w.Load("T", _ =>
        {
            var g = new GameObject("Spinner");
            g.transform.localRotation = Q.Euler(30, 0, 0); // tilted: the spin stays about its own axis
            r = g.AddComponent<rotat>();
            r.sp = sp;
        });
        w.Frames(1); // starts; the first tick turns by one step already
        var start = r.transform.localRotation;
        w.Seconds(1.0);
        // Removing the starting rotation leaves the turn made since then in the spinner's own
        // axes, so the 30 degree tilt drops out.
        var delta = Q.Mul(Quaternion.Inverse(start), r.transform.localRotation);
        var turned = Q.Rotate(delta, Q.Right);
        // The right axis turned by 90 degrees about forward ends at (0, 1), and Atan2(1, 0) gives
        // 90 degrees; a negative rate gives a negative angle.
        float angle = MathF.Atan2(turned.Y, turned.X) * Q.Rad2Deg;
        Assert.Equal(expectedAfterOneSecond, angle, 1);
        // The forward axis stays where it was only if the turn was about that axis; a spin about
        // the world's axis would tip it.
        Assert.Equal(Q.Forward.Z, Q.Rotate(delta, Q.Forward).Z, 3);
    }

    [Fact]
    public void ClicBtn_swaps_pictures_and_clicks_whatever_the_sound_switches_say()
    {
        using var w = new TestWorld();
        // The two keys differ only in case and both are switched off, yet the clips at the end
        // must still be played.
        w.Prefs.SetInt("Sound", 0);
        w.Prefs.SetInt("sound", 0);
        var normal = Sprite.Whole(new Texture2D(4, 4));
        var pressed = Sprite.Whole(new Texture2D(4, 4));
        var down = new AudioClip("down", new float[441]);
        var up = new AudioClip("up", new float[441]);
        Image img = null;
        w.Load("T", _ =>
        {
            var c = new GameObject("Canvas").AddComponent<Canvas>();
            var rt = new GameObject("Btn");
            rt.transform.SetParent(c.transform, false);
            var r = rt.AddComponent<RectTransform>();
            r.sizeDelta = new Vector2(200, 100);
            img = rt.AddComponent<Image>();
            img.sprite = normal;
            rt.AddComponent<Button>();
            var src = rt.AddComponent<AudioSource>();
            rt.AddComponent<ClicBtn>().Author(img, normal, pressed, down, up, src);
        });
        w.Frames(1);
        var input = w.Engine.Input;
        // The point has to fall on the 200 by 100 button, or the press would go unnoticed.
        input.FeedPointerPosition(new Vector2(270, 480));
        input.FeedPointerButton(true);
        // Press and release each get a frame of their own, so that the pressed picture can be seen
        // in between.
        w.Frames(1);
        Assert.Same(pressed, img.sprite);
        input.FeedPointerButton(false);
        w.Frames(1);
        Assert.Same(normal, img.sprite);
        var audio = AudioSystem.Of(w.Engine);
        Assert.Equal(1, audio.CountPlays("down"));
        Assert.Equal(1, audio.CountPlays("up"));
    }

    /// <summary>
    /// Places a rotated camera and a label under an unrotated holder, so the label rests at (2, 0,
    /// 3) + (0, 1.5, 0) = (2, 1.5, 3) in the world. The author callback runs inside Load, before
    /// the first frame, so its settings are in place when the label starts.
    /// </summary>
    private static (Camera cam, CameraRotateCanvas label) CanvasScene(TestWorld w, Quaternion camRot, Action<CameraRotateCanvas> author)
    {
        Camera cam = null; CameraRotateCanvas label = null;
        w.Load("T", _ =>
        {
            var c = new GameObject("Main Camera") { tag = "MainCamera" };
            cam = c.AddComponent<Camera>();
            c.transform.rotation = camRot;
            c.transform.position = new Vector3(0, 10, -10);
            var holder = new GameObject("Unit");
            holder.transform.position = new Vector3(2, 0, 3);
            var g = new GameObject("Bar");
            g.transform.SetParent(holder.transform, false);
            g.transform.localPosition = new Vector3(0, 1.5f, 0);
            label = g.AddComponent<CameraRotateCanvas>();
            author(label);
        });
        return (cam, label);
    }

    [Fact]
    public void Camera_facing_canvas_takes_the_cameras_rotation_and_keeps_its_place()
    {
        using var w = new TestWorld();
        var camRot = Q.Euler(35, 20, 5);
        var (cam, label) = CanvasScene(w, camRot, _ => { });
        w.Frames(3);
        Assert.True(Q.Angle(camRot, label.transform.rotation) < 0.05f);
        // The local position is compared exactly: without an offset the label must not be moved at
        // all.
        Assert.Equal(new Vector3(0, 1.5f, 0), label.transform.localPosition);
    }

    [Fact]
    public void Camera_facing_canvas_without_x_keeps_only_yaw_and_roll()
    {
        using var w = new TestWorld();
        var camRot = Q.Euler(30, 40, 10);
        // Only X is changed, so this also holds the label to keeping yaw and roll by default.
        var (_, label) = CanvasScene(w, camRot, l => l.BillboardX = false);
        w.Frames(2);
        var e = label.transform.eulerAngles;
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(40f, e.Y, 1);
        Assert.Equal(10f, e.Z, 1);
    }

    [Theory]
    // kept axes -> the label's angles, for a camera at (30, 40, 10)
    [InlineData(true, false, true, 30f, 0f, 10f)]
    [InlineData(true, true, false, 30f, 40f, 0f)]
    [InlineData(false, false, true, 0f, 0f, 10f)]
    [InlineData(true, false, false, 30f, 0f, 0f)]
    [InlineData(false, true, false, 0f, 40f, 0f)]
    public void Camera_facing_canvas_keeps_exactly_the_axes_it_is_told_to(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        using var w = new TestWorld();
        var (_, label) = CanvasScene(w, Q.Euler(30, 40, 10), l => { l.BillboardX = x; l.BillboardY = y; l.BillboardZ = z; });
        w.Frames(2);
        // Compares whole rotations by the angle between them, because one rotation can be written
        // as different sets of Euler angles.
        float angle = Q.Angle(Q.Euler(ex, ey, ez), label.transform.rotation);
        Assert.True(angle < 0.1f, $"off by {angle} degrees: {label.transform.eulerAngles}");
    }

    [Fact]
    public void Camera_facing_canvas_offset_is_absolute_and_never_accumulates()
    {
        using var w = new TestWorld();
        var camRot = Q.Euler(30, 0, 0);
        var (_, label) = CanvasScene(w, camRot, l => l.OffsetToCamera = 0.2f);
        w.Frames(1);
        // The resting place moved 0.2 along the direction the camera looks, independent of the
        // frame count.
        var expected = new Vector3(2, 1.5f, 3) + Q.Rotate(camRot, Q.Forward) * 0.2f;
        // An offset added anew each frame would have carried the label about 51 * 0.2 = 10.2 units
        // away by the end.
        for (int i = 0; i < 50; i++) w.Frames(1);
        Assert.True(Vector3.Distance(expected, label.transform.position) < 1e-4f);
    }
}
