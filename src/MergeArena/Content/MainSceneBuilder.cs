using MergeArena.Engine;

namespace MergeArena.Content;

/// <summary>Lays out the arena scene.</summary>
public static class MainSceneBuilder
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
