namespace MergeArena.Engine.Core;

/// <summary>The preference store for game code: typed reads with defaults, writes flushed at frame end.</summary>
public static class PlayerPrefs
{
    private static MergeArena.Engine.Prefs.IPreferenceStore S => GameEngine.Current.PrefStore;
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
