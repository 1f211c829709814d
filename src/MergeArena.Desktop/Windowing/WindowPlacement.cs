namespace MergeArena.Desktop.Windowing;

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
