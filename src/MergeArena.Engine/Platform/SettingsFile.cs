using System.Text.Json;

namespace MergeArena.Engine.Platform;

/// <summary>
/// A small JSON settings file of the data folder (the window's place, the comfort settings): read
/// and checked at start, written aside and swapped in so that a crash mid-write never leaves half
/// a file. Neither a broken file nor a failed write stops the game; each is one log line.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// The settings in <paramref name="path"/>, or null when there is no such file, or when it cannot be
    /// read or <paramref name="check"/> finds fault with what it holds (a reason, or null when it is fine):
    /// then one line says that the file was ignored and the default <paramref name="what"/> is used.
    /// </summary>
    public static T? Load<T>(string? path, JsonSerializerOptions json, Func<T?, string?> check, string what) where T : class
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            var value = JsonSerializer.Deserialize<T>(File.ReadAllText(path), json);
            string? fault = check(value);
            if (fault != null) throw new JsonException(fault);
            return value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Write($"{Path.GetFileName(path)} was ignored ({e.Message}); using the default {what}");
            return null;
        }
    }

    /// <summary>Writes <paramref name="value"/> to <paramref name="path"/>, creating its folder; a failure is a log line.</summary>
    public static void Save<T>(string path, T value, JsonSerializerOptions json)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(value, json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"{Path.GetFileName(path)} could not be saved: {e.Message}");
        }
    }
}
