/*
 * Tests the UI scale: canvases are laid out in the screen size divided by Scale, and pointer
 * positions given in screen units must still find the control drawn there. The constructor places
 * one button near each of two opposite corners, and a click adds the button's name to _clicks.
 * That list grows over a test, so later assertions include the earlier clicks.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public sealed class ScaleTests : EngineTest
{
    private readonly UiSystem _ui;
    private readonly List<string> _clicks = new();
    private GameObject _topLeft, _bottomRight;

    public ScaleTests()
    {
        _ui = UiSystem.Install(E);
        LoadNow("Ui", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            _topLeft = Control(canvas.transform, "TopLeft", new Vector2(0, 0), new Vector2(60, 60));
            _bottomRight = Control(canvas.transform, "BottomRight", new Vector2(1, 1), new Vector2(-60, -60));
        });
    }

    private GameObject Control(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        var rt = g.AddComponent<RectTransform>();
        // Both anchors share a corner, so offset is the distance from it to the button's centre;
        // 60 with a half size of 50 leaves a margin of 10.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = offset;
        g.AddComponent<Image>();
        g.AddComponent<Button>().onClick.AddListener(() => _clicks.Add(name));
        return g;
    }

    private void TapScreen(Vector2 p)
    {
        E.Input.FeedPointerPosition(p);
        // Down and up are fed before a single tick, so a tap that begins and ends within one frame
        // must still click.
        E.Input.FeedPointerButton(true);
        E.Input.FeedPointerButton(false);
        E.Tick();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Canvases_lay_out_in_the_screen_shrunk_by_the_scale(float scale)
    {
        _ui.Scale = scale;
        var r = UiSystem.RectOf(_bottomRight);
        // 110 is the offset of 60 plus half the size. At scale 2 the x is 270 - 110 = 160, and the
        // y is 480 - 110 = 370.
        Assert.Equal(540 / scale - 110, r.x, 3);
        Assert.Equal(960 / scale - 110, r.y, 3);
        Assert.Equal(100, r.width, 3);
        // Anchored at the origin, this one keeps its layout rectangle at every scale.
        Assert.Equal(new UiRect(10, 10, 100, 100), UiSystem.RectOf(_topLeft));
    }

    [Fact]
    public void At_200_percent_a_tap_where_a_control_is_drawn_presses_that_control()
    {
        _ui.Scale = 2f;
        // Drawn at twice its layout rectangle: the bottom-right control covers (320..520, 700..900) of the screen.
        TapScreen(new Vector2(420, 800));
        Assert.Equal(new[] { "BottomRight" }, _clicks);
        // Its layout rectangle on the unscaled screen is empty of controls at 200 %.
        TapScreen(new Vector2(220, 380));
        Assert.Equal(new[] { "BottomRight" }, _clicks);
        TapScreen(new Vector2(100, 100));
        Assert.Equal(new[] { "BottomRight", "TopLeft" }, _clicks);
    }

    [Fact]
    public void A_bot_click_lands_on_its_control_at_any_scale()
    {
        _ui.Scale = 1.75f;
        // Click is given the control and no point, so it must turn layout into screen units: at
        // 1.75 the centre is drawn at (540 - 105, 960 - 105) = (435, 855).
        UiSystem.Click(E, _bottomRight);
        E.Tick();
        Assert.Equal(new[] { "BottomRight" }, _clicks);
    }

    /// <summary>
    /// Values outside 1..2 go to the nearer bound. NaN compares false with both bounds, so it needs
    /// a case of its own and becomes 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.25f, 1.25f)]
    public void The_scale_stays_between_100_and_200_percent(float asked, float kept)
    {
        _ui.Scale = asked;
        Assert.Equal(kept, _ui.Scale);
    }
}
