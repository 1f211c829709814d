/*
 * Forwards to the current engine's SceneSystem. Load calls only record a request, carried out by
 * its RunSceneSwitch, so GetActiveScene still gives the old scene right after LoadScene.
 */
namespace MergeArena.Engine.Core;

/// <summary>Scene loading for game code.</summary>
public static class SceneManager
{
    private static SceneSystem S => GameEngine.Current.Scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => S.ActiveScene;
}
