/*
 * Checks how UiSystem shrinks a rect with a fitMargin when the UI scale leaves too little room for
 * it. Each test creates an engine, installs the UI with a scale, and reads the laid-out result
 * through the static UiSystem.RectOf, so the scale must be set before the rects are read.
 */
using System.Numerics;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public class FitTests
{
    private static RectTransform Rect(Transform parent, Vector2 aMin, Vector2 aMax, Vector2 size, Vector2 offset)
    {
        var g = new GameObject("r");
        g.transform.SetParent(parent, false);
        var rt = g.AddComponent<RectTransform>();
        rt.anchorMin = aMin; rt.anchorMax = aMax; rt.sizeDelta = size; rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// A larger UI scale leaves fewer layout units: 360 across at 1.5 and 270 at 2. Taking the
    /// margin of 6 off both sides gives 348 and 258, and dividing by the card's 440 gives the
    /// expected scale.
    /// </summary>
    [Theory]
    [InlineData(1f, 440f, 1f)]      // fits: untouched
    [InlineData(1.5f, 348f, 348f / 440f)]
    [InlineData(2f, 258f, 258f / 440f)]
    public void A_fitted_card_shrinks_with_its_content_to_stay_inside_the_screen(float uiScale, float expectedWidth, float expectedScale)
    {
        var e = GameEngine.Create(new EngineOptions());
        var ui = UiSystem.Install(e);
        ui.Scale = uiScale;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var card = Rect(canvas.transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(440, 300), Vector2.Zero);
        card.fitMargin = 6;
        // Hung from the card's top edge with its centre 50 below it, so both its size and its
        // distance from the edge must shrink.
        var button = Rect(card.transform, new(0.5f, 1f), new(0.5f, 1f), new(200, 60), new(0, -50));

        var r = UiSystem.RectOf(card.gameObject, out float s);
        Assert.Equal(expectedWidth, r.width, 2);
        Assert.Equal(expectedScale, s, 3);
        var layout = UiSystem.LayoutScreen;
        Assert.True(r.x >= layout.x && r.xMax <= layout.xMax);
        var b = UiSystem.RectOf(button.gameObject, out float bs);
        Assert.Equal(200 * expectedScale, b.width, 2);
        Assert.Equal(r.yMax - 50 * expectedScale, b.center.Y, 2); // offsets shrink with the card
        Assert.Equal(expectedScale, bs, 3);
    }

    [Fact]
    public void A_fitted_panel_hung_at_an_edge_shrinks_towards_that_edge()
    {
        var e = GameEngine.Create(new EngineOptions());
        UiSystem.Install(e).Scale = 1.5f;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Unfitted, the drawer spans 0 to 400, wider than the 360 units available. Shrinking about
        // its centre at 200 would leave it at 20 to 380, so the shrink has to hold the left edge.
        var drawer = Rect(canvas.transform, new(0, 0), new(0, 1), new(400, 0), new(200, 0));
        drawer.fitMargin = 0;
        var r = UiSystem.RectOf(drawer.gameObject);
        Assert.Equal(0f, r.x, 2);
        Assert.Equal(UiSystem.LayoutScreen.width, r.xMax, 2);
    }
}
