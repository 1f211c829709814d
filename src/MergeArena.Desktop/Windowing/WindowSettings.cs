using System.Text.Json;
using MergeArena.Engine.Platform;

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

    private static string CheckSize(WindowSettings s) =>
        s == null || s.Width < 100 || s.Height < 100 || s.Width > 16384 || s.Height > 16384 ? "size out of range" : null;

    public void Save(string dataDir) => SettingsFile.Save(Path.Combine(dataDir, FileName), this, Json);
}

/// <summary>An integer rectangle of the desktop (monitor or window area).</summary>
public readonly record struct IntRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public int OverlapArea(IntRect o)
    {
        int w = Math.Min(Right, o.Right) - Math.Max(X, o.X);
        int h = Math.Min(Bottom, o.Bottom) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}

/// <summary>Keeps a restored window reachable.</summary>
public static class WindowPlacement
{
    /// <summary>How much of the window's top strip (where the title bar is grabbed) must be on a monitor.</summary>
    public const int MinVisibleWidth = 100, TopStrip = 40;

    /// <summary>
    /// The window rectangle to use: <paramref name="window"/> when its top strip is at least partly
    /// on some monitor, else the same size (shrunk to fit) centred on the primary monitor.
    /// </summary>
    public static IntRect EnsureVisible(IntRect window, IReadOnlyList<IntRect> monitors, int primary = 0)
    {
        if (monitors == null || monitors.Count == 0) return window;
        var strip = new IntRect(window.X, window.Y, window.Width, Math.Min(TopStrip, window.Height));
        foreach (var m in monitors)
        {
            int w = Math.Min(strip.Right, m.Right) - Math.Max(strip.X, m.X);
            if (strip.OverlapArea(m) > 0 && w >= Math.Min(MinVisibleWidth, window.Width)) return window;
        }
        var p = monitors[Math.Clamp(primary, 0, monitors.Count - 1)];
        int width = Math.Min(window.Width, p.Width), height = Math.Min(window.Height, p.Height);
        return new IntRect(p.X + (p.Width - width) / 2, p.Y + (p.Height - height) / 2, width, height);
    }
}
