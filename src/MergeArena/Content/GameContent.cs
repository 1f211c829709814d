using MergeArena.Engine;

namespace MergeArena.Content;

/// <summary>Registers the game's scenes and content with an engine.</summary>
public static class GameContent
{
    /// <summary>Scene names in build order; the first one starts when no scene is asked for.</summary>
    public static readonly string[] SceneNames = { "Loading", "Main", "Switch" };

    public static void Register(GameEngine engine, GameSettings settings)
    {
        engine.Register(settings);
        engine.Scenes.Register("Loading", LoadingSceneBuilder.Build);
        engine.Scenes.Register("Main", MainSceneBuilder.Build);
        engine.Scenes.Register("Switch", SwitchSceneBuilder.Build);
    }
}
