/*
 * Checks which panel a press of Escape closes when several canvases and panels overlap. Each test
 * builds its panels in a scene, sends key events through the engine's input and ticks it, then
 * reads _closed, where the panels' own close handlers have written their names in order. The
 * topmost panel is decided by the canvas sorting order first and by the place in the hierarchy
 * second.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

[Collection("Log")]
public sealed class EscapeTests : EngineTest
{
    private readonly List<string> _closed = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so the UI is installed on a new
    /// engine and _closed starts empty.
    /// </summary>
    public EscapeTests() { UiSystem.Install(E); }

    private static RectTransform Ui(Transform parent, string name, bool fill, Vector2 size = default)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        var rt = g.AddComponent<RectTransform>();
        // A filling rect takes its size from the parent, so the size argument counts only when
        // fill is false.
        if (fill) rt.Stretch();
        else rt.sizeDelta = size;
        return rt;
    }

    private static Canvas NewCanvas(string name, int order)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A panel as the builders make them: a dimmed full-screen backdrop and a card.</summary>
    private GameObject Panel(Transform parent, string name, bool closable)
    {
        var root = Ui(parent, name, fill: true);
        root.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.6f);
        Ui(root.transform, "Card", fill: false, new Vector2(300, 300)).gameObject.AddComponent<Image>();
        if (closable)
        {
            var go = root.gameObject;
            // The handler must hide the panel as well as record it, because the next press looks
            // for the topmost panel still showing.
            go.AddComponent<EscapeClosable>().close = () => { _closed.Add(name); go.SetActive(false); };
        }
        return root.gameObject;
    }

    /// <summary>
    /// The release needs its own tick, or the next call would not register as a new press.
    /// </summary>
    private void Esc()
    {
        E.Input.FeedKey(Key.Escape, true);
        E.Tick();
        E.Input.FeedKey(Key.Escape, false);
        E.Tick();
    }

    [Fact]
    public void Each_press_closes_only_the_topmost_closable_panel_through_its_handler()
    {
        GameObject low = null, high = null, sibling = null;
        LoadNow("Ui", _ =>
        {
            // A is created first but has the higher order, so High closes before both panels of B.
            var a = NewCanvas("A", 5);
            var b = NewCanvas("B", 0);
            high = Panel(a.transform, "High", closable: true);
            low = Panel(b.transform, "Low", closable: true);
            // Later in the hierarchy of the same canvas: drawn over "Low".
            sibling = Panel(b.transform, "Sibling", closable: true);
        });
        Esc();
        Assert.Equal(new[] { "High" }, _closed);
        Esc();
        Assert.Equal(new[] { "High", "Sibling" }, _closed);
        Esc();
        // No panel is open by now, so this fourth press must add nothing to the list.
        Esc();
        Assert.Equal(new[] { "High", "Sibling", "Low" }, _closed);
        Assert.False(low.activeSelf || high.activeSelf || sibling.activeSelf);
    }

    // A dialog that only its own buttons close must neither close on Esc nor let Esc close what it covers.
    [Fact]
    public void A_dialog_without_an_escape_handler_on_top_keeps_everything_open()
    {
        GameObject panel = null, dialog = null;
        LoadNow("Ui", _ =>
        {
            panel = Panel(NewCanvas("Game", 0).transform, "Rewards", closable: true);
            // Order 10 puts this dialog over Rewards. Its full-screen backdrop has no
            // EscapeClosable, so the press stops there and does not fall through to the panel
            // below.
            dialog = Panel(NewCanvas("Consent", 10).transform, "Consent", closable: false);
        });
        Esc();
        Assert.Empty(_closed);
        Assert.True(dialog.activeSelf);
        Assert.True(panel.activeSelf);

        dialog.SetActive(false);
        Esc();
        Assert.Equal(new[] { "Rewards" }, _closed);
    }

    [Fact]
    public void Small_controls_drawn_over_a_panel_do_not_stop_esc_and_hidden_panels_are_skipped()
    {
        GameObject hidden = null;
        LoadNow("Ui", _ =>
        {
            var game = NewCanvas("Game", 0);
            Panel(game.transform, "Settings", closable: true);
            hidden = Panel(game.transform, "Hidden", closable: true);
            hidden.SetActive(false);
            var hud = NewCanvas("Hud", 20);
            // This image is topmost too, but at 120 by 50 it does not cover the screen, so unlike
            // a dialog's backdrop it lets the press through to Settings.
            Ui(hud.transform, "CoinCounter", fill: false, new Vector2(120, 50)).gameObject.AddComponent<Image>();
        });
        Esc();
        Assert.Equal(new[] { "Settings" }, _closed);
        Esc();
        Assert.Single(_closed);
    }

    [Fact]
    public void Holding_esc_closes_one_panel_not_one_a_frame()
    {
        LoadNow("Ui", _ =>
        {
            var c = NewCanvas("Game", 0);
            Panel(c.transform, "Lower", closable: true);
            Panel(c.transform, "Upper", closable: true);
        });
        // The key stays down for all five ticks, so only the change from up to down may count.
        E.Input.FeedKey(Key.Escape, true);
        for (int i = 0; i < 5; i++) E.Tick();
        Assert.Equal(new[] { "Upper" }, _closed);
    }
}
