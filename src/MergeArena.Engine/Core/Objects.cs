/*
 * Forwards type searches to the current engine's SceneSystem, which looks through the active scene
 * first and the persistent one after it.
 */
namespace MergeArena.Engine.Core;

/// <summary>Scene searches for game code.</summary>
public static class Objects
{
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.Scenes.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameEngine.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
