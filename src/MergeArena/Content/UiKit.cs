using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;

namespace MergeArena.Content;

/// <summary>Builder helpers for the house look of screens, panels, labels and buttons.</summary>
public static class UiKit
{
    public static Canvas ScreenCanvas(string name, int order = 0)
    {
        var g = new GameObject(name);
        var c = g.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A UI object under <paramref name="parent"/>: anchors (0..1, top-left origin), size and offset in reference pixels.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 offset)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        var rt = g.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin; rt.anchorMax = anchorMax; rt.sizeDelta = size; rt.anchoredPosition = offset;
        return rt;
    }

    /// <summary>Anchored at one point of the parent (x, y from 0..1), with a fixed size.</summary>
    public static RectTransform At(Transform parent, string name, float ax, float ay, float w, float h, float dx = 0, float dy = 0) =>
        Rect(parent, name, new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(w, h), new Vector2(dx, dy));

    public static RectTransform Fill(Transform parent, string name, float inset = 0) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(-2 * inset, -2 * inset), Vector2.Zero);

    public static Image Box(RectTransform rt, Color color, float radius = 18, bool shadow = false, float border = 0)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.shadow = shadow; img.borderWidth = border;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, float ax, float ay, float w, float h, float dx = 0, float dy = 0, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, bool outline = false)
    {
        var rt = At(parent, name, ax, ay, w, h, dx, dy);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.bold = bold; t.outline = outline;
        return t;
    }

    /// <summary>A stretched label filling its parent.</summary>
    public static Text FillLabel(Transform parent, string name, string text, int size, Color color, bool outline = false)
    {
        var rt = Fill(parent, name);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.outline = outline; t.bold = true;
        return t;
    }

    /// <summary>A push button with a drawn face and a caption.</summary>
    public static Button Button(Transform parent, string name, string caption, Color top, Color bottom, float ax, float ay, float w, float h, float dx = 0, float dy = 0, int fontSize = 30)
    {
        var rt = At(parent, name, ax, ay, w, h, dx, dy);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.Button(top, bottom, bottom.Scale(0.72f), false);
        img.color = Color.white;
        img.type = ImageType.Sliced;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (!string.IsNullOrEmpty(caption))
        {
            var t = FillLabel(rt.transform, "Caption", caption, fontSize, Palette.White, outline: true);
            // A little room at the sides: a caption shrunk to fit never touches the face's edges.
            t.rectTransform.sizeDelta = new Vector2(-8, 0);
            t.rectTransform.anchoredPosition = new Vector2(0, -4);
        }
        return b;
    }

    /// <summary>
    /// A control hung over a card's edge (a close cross on its corner) stays on screen when the card
    /// shrinks to fit a large UI scale: the card keeps that much more room from the screen's edges.
    /// </summary>
    public static T HungOn<T>(RectTransform card, T control) where T : Component
    {
        var rt = control.GetComponent<RectTransform>();
        if (rt == null || rt.transform.parent != card.transform || rt.anchorMin != rt.anchorMax) return control;
        float w = card.sizeDelta.X, h = card.sizeDelta.Y;
        float cx = rt.anchorMin.X * w + rt.anchoredPosition.X, cy = rt.anchorMin.Y * h + rt.anchoredPosition.Y;
        float hw = rt.sizeDelta.X / 2f, hh = rt.sizeDelta.Y / 2f;
        float over = MathF.Max(MathF.Max(hw - cx, cx + hw - w), MathF.Max(hh - cy, cy + hh - h));
        if (over > 0) card.fitMargin = MathF.Max(card.fitMargin, 6 + over);
        return control;
    }

    /// <summary>A dimmed full-screen backdrop that takes the pointer, with a centred card.</summary>
    public static (GameObject panel, RectTransform card) Modal(Transform parent, string name, float w, float h, string title = null)
    {
        var root = Fill(parent, name);
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = Palette.Dim;
        var card = At(root.transform, "Card", 0.5f, 0.5f, w, h);
        card.fitMargin = 6; // at a large UI scale the card shrinks to stay on screen
        Box(card, Palette.Panel, 30, shadow: true, border: 4).borderColor = Palette.PanelEdge;
        if (title != null)
        {
            var band = At(card.transform, "TitleBand", 0.5f, 0f, w - 60, 74, 0, 8);
            Box(band, Palette.Primary, 24, border: 0);
            var t = FillLabel(band.transform, "Title", title, 38, Palette.White, outline: true);
        }
        return (root.gameObject, card);
    }
}
