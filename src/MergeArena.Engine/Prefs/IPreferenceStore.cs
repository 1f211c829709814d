namespace MergeArena.Engine.Prefs;

/// <summary>
/// The persistent key/value store of integers, floats and strings. Reads come from memory;
/// writes are kept until <see cref="Flush"/>, which the frame loop calls once at the end of
/// every frame and once on exit.
/// </summary>
public interface IPreferenceStore : IDisposable
{
    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);
    /// <summary>The stored float, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float defaultValue = 0f);
    /// <summary>The stored string, or <paramref name="defaultValue"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    /// <summary>Stores a string; null is stored as the empty text.</summary>
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes every change since the last flush in one transaction.</summary>
    void Flush();
    /// <summary>True while changes keep failing to reach the disk: several flushes in a row have failed.</summary>
    bool SaveFailing => false;
}
