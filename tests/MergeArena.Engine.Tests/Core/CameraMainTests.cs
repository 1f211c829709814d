/*
 * Tests which camera Camera.main picks as cameras are tagged, switched off, deactivated or
 * replaced along with their scene. Cameras are made in a loaded scene and the answer is compared
 * by reference after each change, so a stale cached choice would show.
 */
namespace MergeArena.Engine.Tests.Core;

[Collection("Log")]
public class CameraMainTests : EngineTest
{
    private static Camera Cam(string name, bool tagged)
    {
        var g = new GameObject(name);
        if (tagged) g.tag = "MainCamera";
        return g.AddComponent<Camera>();
    }

    [Fact]
    public void The_main_camera_is_the_enabled_tagged_one_else_any_enabled_one()
    {
        E.Scenes.Register("S", _ => { });
        E.Scenes.LoadSceneNow("S");
        Assert.Null(Camera.main);
        var plain = Cam("plain", false);
        Assert.Same(plain, Camera.main);
        var tagged = Cam("tagged", true);
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);
        tagged.gameObject.SetActive(true);
        Assert.Same(tagged, Camera.main);
        // Asking costs no allocation: every frame of a battle asks.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Camera.main has already been read above, so any first-use cost lies outside the
        // measurement.
        for (int i = 0; i < 100; i++) Assert.NotNull(Camera.main);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_camera_of_a_scene_that_was_replaced_is_never_the_main_camera()
    {
        Camera first = null, second = null;
        E.Scenes.Register("A", _ => first = Cam("a", true));
        E.Scenes.Register("B", _ => second = Cam("b", true));
        E.Scenes.LoadSceneNow("A");
        Assert.Same(first, Camera.main);
        E.Scenes.LoadScene("B");
        E.Tick();
        Assert.Same(second, Camera.main);
        // The build delegate overwrites "second" when B loads again, so the earlier camera is kept
        // here for comparison. Both carry the same name and tag, and only the reference tells them
        // apart.
        var old = second;
        E.Scenes.LoadScene("B");
        E.Tick();
        Assert.NotSame(old, Camera.main);
        Assert.Same(second, Camera.main);
        Assert.True(Camera.main.IsAlive());
    }
}
