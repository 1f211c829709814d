/*
 * Checks how the UI system decides that a layer owns the pointer, and whether a press may still go
 * to world input. The constructor installs the system on the engine E of the base class; a test
 * then builds its canvases in a LoadNow callback and ticks once before it asks anything. Press and
 * Release feed pointer state and tick, so the press has been handled by the time PressWasOnUi and
 * WorldMayTakePress are read. ModalOpen and TopmostModal are also asked straight after SetActive,
 * without a tick between.
 */
using System.Numerics;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.UI;

namespace MergeArena.Engine.Tests.Ui;

/// <summary>What the UI system tells world input about the pointer: controls under it, and panels that own it.</summary>
[Collection("Log")]
public sealed class ModalLayerTests : EngineTest
{
    private readonly UiSystem _ui;

    public ModalLayerTests() { _ui = UiSystem.Install(E); }

    /// <summary>
    /// With fill set, the size argument is ignored and Stretch decides the rectangle; otherwise
    /// size goes to sizeDelta.
    /// </summary>
    private static RectTransform Ui(Transform parent, string name, bool fill, Vector2 size = default)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        var rt = g.AddComponent<RectTransform>();
        if (fill) rt.Stretch();
        else rt.sizeDelta = size;
        return rt;
    }

    private void Press(Vector2 at)
    {
        E.Input.FeedPointerPosition(at);
        E.Input.FeedPointerButton(true);
        E.Tick();
    }

    private void Release()
    {
        E.Input.FeedPointerButton(false);
        E.Tick();
    }

    [Theory]
    // backdrop: full-screen, colour alpha, raycast target, active -> modal
    [InlineData(true, 0.6f, true, true, true)]
    [InlineData(true, 0.6f, false, true, false)] // draws but lets the pointer through
    [InlineData(true, 0f, true, true, false)]    // an invisible holder without a handler
    [InlineData(true, 0.6f, true, false, false)] // closed
    [InlineData(false, 0.6f, true, true, false)] // a card, not the whole screen
    public void A_layer_is_modal_when_it_takes_the_pointer_across_the_whole_screen(bool fullScreen, float alpha, bool raycast, bool active, bool modal)
    {
        // Kept outside the callback so that the assertions can compare the very object that
        // TopmostModal returns.
        GameObject layer = null;
        LoadNow("Ui", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var rt = Ui(canvas.transform, "Layer", fullScreen, new Vector2(200, 200));
            var img = rt.gameObject.AddComponent<Image>();
            img.color = new Color(0, 0, 0, alpha);
            img.raycastTarget = raycast;
            layer = rt.gameObject;
            layer.SetActive(active);
        });
        E.Tick();
        Assert.Equal(modal, _ui.ModalOpen);
        Assert.Equal(modal ? layer : null, _ui.TopmostModal()?.gameObject);
        Assert.Null(_ui.TopmostModal(except: layer)); // asked by the layer itself: nothing else is open
    }

    [Fact]
    public void A_transparent_full_screen_press_catcher_with_a_handler_is_modal_too()
    {
        LoadNow("Ui", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var rt = Ui(canvas.transform, "Shade", fill: true);
            // Alpha zero alone is not modal, as the third row of the theory above shows; the
            // Button added next is what makes the difference.
            rt.gameObject.AddComponent<Image>().color = Color.clear;
            rt.gameObject.AddComponent<Button>();
        });
        E.Tick();
        Assert.True(_ui.ModalOpen);
    }

    [Fact]
    public void World_input_may_take_a_press_only_off_the_controls_and_with_no_panel_up()
    {
        GameObject panel = null;
        LoadNow("Ui", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var button = Ui(canvas.transform, "Button", fill: false, new Vector2(100, 100));
            // Both anchors sit at the canvas origin, so a 100 by 100 button centred on (50, 50)
            // covers 0..100 on both axes. The press at (50, 50) hits it and the one at (300, 500)
            // misses.
            button.anchorMin = button.anchorMax = Vector2.Zero;
            button.anchoredPosition = new Vector2(50, 50);
            button.gameObject.AddComponent<Image>();
            button.gameObject.AddComponent<Button>();
            var p = Ui(canvas.transform, "Panel", fill: true);
            p.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            panel = p.gameObject;
            // Closed at first, so the first two presses can meet only the button.
            panel.SetActive(false);
        });
        E.Tick();
        Press(new Vector2(50, 50));
        Assert.True(_ui.PressWasOnUi);
        Assert.False(_ui.WorldMayTakePress);
        Release();
        Press(new Vector2(300, 500));
        Assert.False(_ui.PressWasOnUi);
        Assert.True(_ui.WorldMayTakePress);
        Release();

        // A panel that opens while the pointer is held owns it from that frame on.
        Press(new Vector2(300, 500));
        // No tick follows before the assertions: the answers must come from the layers as they are
        // now, not from what was found when the press began.
        panel.SetActive(true);
        Assert.True(_ui.ModalOpen);
        Assert.False(_ui.WorldMayTakePress);
        Release();
        // The same point was off the UI earlier; now the open panel's image covers it, so the new
        // press counts as one on the UI.
        Press(new Vector2(300, 500));
        Assert.True(_ui.PressWasOnUi);
        Assert.False(_ui.WorldMayTakePress);
    }

    [Fact]
    public void A_layer_asking_about_others_sees_the_one_above_it_and_the_one_below()
    {
        GameObject low = null, high = null;
        LoadNow("Ui", _ =>
        {
            var a = new GameObject("A").AddComponent<Canvas>();
            // A is created before B, so the sorting order and not the order of creation has to put
            // its layer on top.
            a.sortingOrder = 5;
            var b = new GameObject("B").AddComponent<Canvas>();
            var h = Ui(a.transform, "High", fill: true);
            h.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            var l = Ui(b.transform, "Low", fill: true);
            l.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
            high = h.gameObject; low = l.gameObject;
        });
        E.Tick();
        Assert.Same(high, _ui.TopmostModal().gameObject);
        Assert.Same(low, _ui.TopmostModal(except: high).gameObject);
        Assert.Same(high, _ui.TopmostModal(except: low).gameObject);
        high.SetActive(false);
        // With High closed and Low left out of the search no candidate remains, so the answer is
        // null.
        Assert.Null(_ui.TopmostModal(except: low));
    }
}
