/*
 * Keeps typed preferences in one dictionary: setters wrap each value in a PrefValue, and getters
 * unwrap it, giving the caller's default when the key is missing or holds another type.
 */
namespace MergeArena.Engine.Prefs;

/// <summary>A store that lives only in memory: tests and throwaway runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between kinds: after SetFloat("x", 2f), GetInt("x", 5) returns 5 although
    /// HasKey("x") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v.IntOr(defaultValue) : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) ? v.FloatOr(defaultValue) : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v.StringOr(defaultValue) : defaultValue;

    /// <summary>
    /// Replaces the whole entry, kind included, so a float stored earlier under this key is gone.
    /// </summary>
    public void SetInt(string key, int value) => _values[key] = PrefValue.FromInt(value);
    public void SetFloat(string key, float value) => _values[key] = PrefValue.FromFloat(value);
    public void SetString(string key, string value) => _values[key] = PrefValue.FromString(value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Flush() { }
    public void Dispose() { }

    /// <summary>Every key with its value, for tests and tools.</summary>
    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values);
}
