/*
 * Fills the transit scene with a sky-coloured camera, a centred caption and an object carrying
 * SwitchManager, the component left to run the scene once these objects exist.
 */
using MergeArena.Shell;

namespace MergeArena.Content;

/// <summary>The transit scene between two game scenes.</summary>
public static class SwitchSceneBuilder
{
    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().backgroundColor = Palette.Sky;
        var canvas = UiKit.ScreenCanvas("SwitchCanvas");
        UiKit.Label(canvas.transform, "Label", "Get ready!", 48, Palette.White, 0.5f, 0.5f, 440, 80, outline: true);
        new GameObject("SwitchManager").AddComponent<SwitchManager>();
    }
}
