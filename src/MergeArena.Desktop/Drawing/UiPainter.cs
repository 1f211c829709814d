using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Color;
using static Raylib_cs.Raylib;
using EngineImage = MergeArena.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Draws UI graphics: images as rounded shapes or pictures, raw pictures and labels. Rectangles
/// come in target pixels; world-space canvases pass the mapping of their canvas pixels.
/// </summary>
public sealed class UiPainter
{
    /// <summary>How long a tap keeps its control pressed in, so a quick click still shows.</summary>
    public const float PressHold = 0.12f;
    public const float PressScale = 0.94f;

    private readonly TextureCache _textures;
    private readonly TextDrawer _text;

    public UiPainter(TextureCache textures, TextDrawer text) { _textures = textures; _text = text; }

    /// <summary>The affine map from a canvas's pixels to target pixels.</summary>
    public readonly record struct Map(Vector2 Offset, float Scale)
    {
        public static readonly Map Identity = new(Vector2.Zero, 1f);
        public UiRect Apply(UiRect r) => new(Offset.X + r.x * Scale, Offset.Y + r.y * Scale, r.width * Scale, r.height * Scale);
    }

    public void DrawGraphic(Graphic g, in Map map, float now)
    {
        if (!g.isActiveAndEnabled) return;
        var rect = map.Apply(UiSystem.RectOf(g.gameObject));
        rect = Pressed(g, rect, map, now);
        if (rect.width <= 0.01f || rect.height <= 0.01f) return;
        switch (g)
        {
            case EngineImage img: DrawImage(img, rect, map.Scale); break;
            case RawImage raw: DrawRaw(raw, rect); break;
            case Text t: _text.Draw(t, rect, map.Scale, 1f); break;
        }
    }

    /// <summary>Shrinks a graphic about the centre of each pressed control it belongs to.</summary>
    private static UiRect Pressed(Graphic g, UiRect rect, in Map map, float now)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var sel = t.gameObject.GetComponent<Selectable>();
            if (sel == null || !sel.isActiveAndEnabled) continue;
            if (!sel.isPressed && now - sel.lastPressTime >= PressHold) continue;
            var c = map.Apply(UiSystem.RectOf(sel.gameObject)).center;
            rect = new UiRect(c.X + (rect.x - c.X) * PressScale, c.Y + (rect.y - c.Y) * PressScale, rect.width * PressScale, rect.height * PressScale);
        }
        return rect;
    }

    private static Rectangle R(UiRect r) => new(r.x, r.y, r.width, r.height);

    private static float Roundness(float radius, UiRect r)
    {
        float m = MathF.Min(r.width, r.height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private void DrawImage(EngineImage img, UiRect rect, float scale)
    {
        var c = img.color;
        if (c.a <= 0.001f) return;
        bool filled = img.type == ImageType.Filled;
        float fill = filled ? img.fillAmount : 1f;
        if (fill <= 0f) return;

        if (img.sprite != null)
        {
            DrawSprite(img, rect, fill);
            return;
        }

        float radius = img.cornerRadius * scale;
        if (img.shadow)
        {
            float s = 6f * scale;
            var sh = new UiRect(rect.x - 1, rect.y + s * 0.5f, rect.width + 2, rect.height + 2);
            DrawRectangleRounded(R(sh), Roundness(radius, sh), 8, TextDrawer.Rl(new Color(0, 0, 0, 0.10f * c.a)));
            sh = new UiRect(rect.x, rect.y + s, rect.width, rect.height);
            DrawRectangleRounded(R(sh), Roundness(radius, sh), 8, TextDrawer.Rl(new Color(0, 0, 0, 0.14f * c.a)));
        }

        var col = TextDrawer.Rl(c);
        if (filled && img.fillMethod == FillMethod.Radial360)
        {
            var center = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
            DrawCircleSector(center, MathF.Min(rect.width, rect.height) / 2f, -90f, -90f + 360f * fill, 36, col);
            return;
        }
        var shape = FillRect(rect, filled ? img.fillMethod : FillMethod.Horizontal, fill);
        DrawRectangleRounded(R(shape), Roundness(radius, shape), 8, col);
        if (img.borderWidth > 0)
            DrawRectangleRoundedLinesEx(R(shape), Roundness(radius, shape), 8, img.borderWidth * scale, TextDrawer.Rl(img.borderColor, c.a));
    }

    /// <summary>The part of a rectangle a fill shows: from the left, or up from the bottom.</summary>
    public static UiRect FillRect(UiRect r, FillMethod method, float fill)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        return method == FillMethod.Vertical
            ? new UiRect(r.x, r.yMax - r.height * fill, r.width, r.height * fill)
            : new UiRect(r.x, r.y, r.width * fill, r.height);
    }

    private void DrawSprite(EngineImage img, UiRect rect, float fill)
    {
        var sprite = img.sprite;
        var tex = _textures.Get(sprite.texture);
        var sr = sprite.rect;
        var src = new Rectangle(sr.X, sr.Y, sr.Z, sr.W);
        var tint = TextDrawer.Rl(img.color);
        if (img.preserveAspect && src.Height > 0 && src.Width > 0)
        {
            float k = MathF.Min(rect.width / src.Width, rect.height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            rect = new UiRect(rect.x + (rect.width - w) / 2f, rect.y + (rect.height - h) / 2f, w, h);
        }
        if (img.type == ImageType.Filled && fill < 1f)
        {
            if (img.fillMethod == FillMethod.Vertical)
            {
                float cut = src.Height * (1f - fill);
                src = new Rectangle(src.X, src.Y + cut, src.Width, src.Height - cut);
            }
            else src = new Rectangle(src.X, src.Y, src.Width * fill, src.Height);
            rect = FillRect(rect, img.fillMethod == FillMethod.Vertical ? FillMethod.Vertical : FillMethod.Horizontal, fill);
        }
        if (img.type == ImageType.Sliced)
        {
            // Corners keep their pixel size; edges and centre stretch.
            int b = (int)(MathF.Min(src.Width, src.Height) * 0.4f);
            b = Math.Min(b, (int)(MathF.Min(rect.width, rect.height) * 0.5f));
            var info = new NPatchInfo { Source = src, Left = b, Top = b, Right = b, Bottom = b, Layout = NPatchLayout.NinePatch };
            DrawTextureNPatch(tex, info, R(rect), Vector2.Zero, 0, tint);
            return;
        }
        DrawTexturePro(tex, src, R(rect), Vector2.Zero, 0, tint);
    }

    private void DrawRaw(RawImage raw, UiRect rect)
    {
        if (raw.texture == null || raw.color.a <= 0.001f) return;
        var tex = _textures.Get(raw.texture);
        DrawTexturePro(tex, new Rectangle(0, 0, raw.texture.width, raw.texture.height), R(rect), Vector2.Zero, 0, TextDrawer.Rl(raw.color));
    }
}
