using System.Text.Json;

namespace MergeArena.Desktop.Windowing;

/// <summary>The window's remembered size, position and full-screen state (window.json in the data folder).</summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    public int X { get; init; }
    public int Y { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool HasPosition { get; init; }
    public bool Fullscreen { get; init; }

    public static readonly WindowSettings Default = new();

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Reads the file; a missing file gives the defaults, a broken one the defaults and one log line.</summary>
    public static WindowSettings Load(string dataDir) =>
        SettingsFile.Load<WindowSettings>(Path.Combine(dataDir, FileName), Json, CheckSize, "window") ?? Default;

    private static string? CheckSize(WindowSettings? s) =>
        s == null || s.Width < 100 || s.Height < 100 || s.Width > 16384 || s.Height > 16384 ? "size out of range" : null;

    public void Save(string dataDir) => SettingsFile.Save(Path.Combine(dataDir, FileName), this, Json);
}
