using MergeArena.Desktop.Windowing;

namespace MergeArena.Desktop.Tests;

public class WindowPlacementTests
{
    private static readonly IntRect[] OneMonitor = { new(0, 0, 1920, 1080) };
    // A second monitor to the right of the primary, taller and placed lower.
    private static readonly IntRect[] TwoMonitors = { new(0, 0, 1920, 1080), new(1920, 200, 1440, 2560) };

    [Theory]
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]           // fully visible: kept
    [InlineData(1800, 50, 540, 960, 1800, 50, 540, 960)]         // partly off the right edge, title bar still reachable
    [InlineData(5000, 50, 540, 960, 690, 60, 540, 960)]          // far right of everything: centred on the primary
    [InlineData(-3000, -3000, 540, 960, 690, 60, 540, 960)]
    [InlineData(100, -990, 540, 960, 690, 60, 540, 960)]         // top strip above the monitor
    [InlineData(1870, 50, 540, 960, 690, 60, 540, 960)]          // only 50 px of the strip visible
    [InlineData(5000, 5000, 3000, 3000, 0, 0, 1920, 1080)]       // bigger than the primary: shrunk to fit
    public void One_monitor(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var r = WindowPlacement.EnsureVisible(new IntRect(x, y, w, h), OneMonitor);
        Assert.Equal(new IntRect(ex, ey, ew, eh), r);
    }

    [Theory]
    [InlineData(2500, 400, 540, 960, 2500, 400, 540, 960)]       // on the second monitor: kept
    [InlineData(2500, 100, 540, 960, 690, 60, 540, 960)]         // above the lower second monitor, right of the primary
    [InlineData(3500, 2000, 540, 960, 690, 60, 540, 960)] // off both
    public void Two_monitors(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var r = WindowPlacement.EnsureVisible(new IntRect(x, y, w, h), TwoMonitors);
        Assert.Equal(new IntRect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void No_monitor_information_keeps_the_window()
    {
        var w = new IntRect(-5000, 0, 540, 960);
        Assert.Equal(w, WindowPlacement.EnsureVisible(w, Array.Empty<IntRect>()));
    }
}
