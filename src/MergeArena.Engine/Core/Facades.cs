namespace MergeArena.Engine;

/// <summary>Scene loading for game code.</summary>
public static class SceneManager
{
    private static SceneSystem S => Engine.Current.Scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation? LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => S.ActiveScene;
}

/// <summary>The preference store for game code: typed reads with defaults, writes flushed at frame end.</summary>
public static class PlayerPrefs
{
    private static MergeArena.Engine.Prefs.IPreferenceStore S => Engine.Current.PrefStore;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Flush();
    /// <summary>True while the player's changes keep failing to reach the disk.</summary>
    public static bool SaveFailing => S.SaveFailing;
}

/// <summary>The game's logical screen: the reference size UI and pointer positions are expressed in.</summary>
public static class Screen
{
    public static int width => Engine.Current.ScreenWidth;
    public static int height => Engine.Current.ScreenHeight;
}

/// <summary>Scene searches for game code.</summary>
public static class Objects
{
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Engine.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}
