using System.Numerics;
using MergeArena.Desktop.Windowing;

namespace MergeArena.Desktop.Tests;

public class PointerMappingTests
{
    // pointer (screen units), screen size, render size (pixels) -> logical point on the 540x960 screen
    [Theory]
    [InlineData(270, 480, 540, 960, 540, 960, 270, 480)]        // native size
    [InlineData(0, 0, 540, 960, 540, 960, 0, 0)]
    [InlineData(540, 960, 1080, 1920, 1080, 1920, 270, 480)]    // twice as big, no bars
    [InlineData(1080, 1920, 1080, 1920, 1080, 1920, 540, 960)]
    [InlineData(960, 540, 1920, 1080, 1920, 1080, 270, 480)]    // landscape: bars left and right
    [InlineData(656.25, 0, 1920, 1080, 1920, 1080, 0, 0)]       // left edge of the picture (bar is 656.25 wide)
    [InlineData(100, 540, 1920, 1080, 1920, 1080, 0, 480)]      // on the left bar: clamped to the edge
    [InlineData(270, 100, 540, 1200, 540, 1200, 270, 0)]        // tall window: bars top and bottom (120 each)
    [InlineData(270, 600, 540, 1200, 540, 1200, 270, 480)]
    [InlineData(270, 480, 540, 960, 1080, 1920, 270, 480)]      // display scale 2: render pixels differ from screen units
    [InlineData(480, 270, 960, 540, 1920, 1080, 270, 480)]      // scaled and landscape
    [InlineData(2000, -50, 540, 960, 540, 960, 540, 0)]         // outside the window: clamped
    public void Window_points_map_to_the_logical_screen(float px, float py, float sw, float sh, float rw, float rh, float ex, float ey)
    {
        var p = PointerMapping.ToLogical(new Vector2(px, py), new Vector2(sw, sh), new Vector2(rw, rh), new Vector2(540, 960));
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
    }

    [Theory]
    [InlineData(540, 960, 1, 0, 0)]
    [InlineData(1920, 1080, 1.125, 656.25, 0)]
    [InlineData(540, 1200, 1, 0, 120)]
    [InlineData(270, 480, 0.5, 0, 0)]
    public void Letterbox_fits_and_centres(float w, float h, float scale, float ox, float oy)
    {
        var b = Letterbox.Fit(new Vector2(w, h), new Vector2(540, 960));
        Assert.Equal(scale, b.Scale, 4);
        Assert.Equal(ox, b.OffsetX, 2);
        Assert.Equal(oy, b.OffsetY, 2);
        Assert.Equal(540 * scale, b.Width, 2);
    }

    [Fact]
    public void A_zero_sized_window_does_not_divide_by_zero()
    {
        var p = PointerMapping.ToLogical(new Vector2(5, 5), Vector2.Zero, Vector2.Zero, new Vector2(540, 960));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }
}
