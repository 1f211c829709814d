using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using Color = MergeArena.Engine.Rendering.Color;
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
    private readonly LabelPictures? _labels;

    /// <param name="labels">Where screen labels keep their pictures; null draws every label letter by letter.</param>
    public UiPainter(TextureCache textures, TextDrawer text, LabelPictures? labels = null) { _textures = textures; _text = text; _labels = labels; }

    /// <summary>Images ease their fill while drawn; off where the caller eases them once a frame itself.</summary>
    public bool EaseFills { get; set; } = true;

    /// <summary>The affine map from a canvas's pixels to target pixels.</summary>
    public readonly record struct Map(Vector2 Offset, float Scale)
    {
        public static readonly Map Identity = new(Vector2.Zero, 1f);
        public UiRect Apply(UiRect r) => new(Offset.X + r.x * Scale, Offset.Y + r.y * Scale, r.width * Scale, r.height * Scale);
    }

    /// <summary>Where a graphic is drawn (target units), at what scale, and the mask it is clipped by with the mask's rectangle; false when it shows nothing.</summary>
    private static bool Resolve(Graphic g, in Map given, float now, out UiRect rect, out float scale, out RectMask? mask, out UiRect clip)
    {
        var map = given == Map.Identity ? new Map(Vector2.Zero, UiSystem.Current?.Scale ?? 1f) : given;
        rect = default; scale = 1f; mask = null; clip = default;
        if (!g.isActiveAndEnabled) return false;
        rect = map.Apply(UiSystem.RectOf(g.gameObject, out float content));
        scale = map.Scale * content;
        rect = Pressed(g, rect, map, now);
        if (rect.width <= 0.01f || rect.height <= 0.01f) return false;
        mask = RectMask.Of(g.gameObject);
        if (mask != null)
        {
            clip = map.Apply(UiSystem.RectOf(mask.gameObject));
            if (rect.xMax <= clip.x || rect.x >= clip.xMax || rect.yMax <= clip.y || rect.y >= clip.yMax) return false;
        }
        return true;
    }

    /// <summary>Draws a graphic; <see cref="Map.Identity"/> stands for screen-space UI, drawn enlarged by the UI scale.</summary>
    /// <param name="textAlpha">Multiplies the opacity of a label (a faded label drawn at full strength for a picture).</param>
    public void DrawGraphic(Graphic g, in Map given, float now, float textAlpha = 1f)
    {
        if (!Resolve(g, given, now, out var rect, out float scale, out var mask, out var clip)) return;
        bool clipped = false;
        if (mask != null)
        {
            clipped = rect.x < clip.x || rect.xMax > clip.xMax || rect.y < clip.y || rect.yMax > clip.yMax;
            if (clipped) BeginClip(clip);
        }
        switch (g)
        {
            case EngineImage img:
                DrawImage(img, rect, scale);
                if (img.GetComponent<InputField>() is { isFocused: true }) DrawFocusRing(img, rect, scale);
                break;
            case RawImage raw: DrawRaw(raw, rect, scale); break;
            case Text t:
                if (EditedField(t) is { } field) DrawEditedText(t, field, rect, scale, now);
                else _text.Draw(t, rect, scale, textAlpha);
                break;
        }
        if (clipped) EndScissorMode();
    }

    private readonly List<UiRect> _covers = new();
    private readonly List<int> _pictured = new();
    private readonly List<bool> _later = new();

    /// <summary>
    /// Plans this frame's screen UI before drawing starts: labels that have held still are drawn
    /// from kept pictures, made now (a picture cannot be made inside another target). A pictured
    /// label that nothing drawn after it overlaps waits for the end of the pass, where all such
    /// labels are drawn together in the blending their pictures need.
    /// </summary>
    public void PlanScreen(IReadOnlyList<Graphic> order, float now, float zoom)
    {
        if (_labels == null) return;
        _labels.BeginFrame();
        _covers.Clear(); _pictured.Clear(); _later.Clear();
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (!Resolve(g, Map.Identity, now, out var rect, out float scale, out var mask, out _)) { _covers.Add(default); continue; }
            if (g is Text t)
            {
                var runs = _text.Runs(t, rect, scale);
                // Masked labels are clipped by their scroller, and a field being edited blinks.
                if (mask == null && EditedField(t) == null && _labels.Plan(_text, t, runs, zoom) && _labels.Planned(t, out var dest))
                {
                    _covers.Add(new UiRect(dest.X, dest.Y, dest.Width, dest.Height));
                    _pictured.Add(i);
                }
                else _covers.Add(LetterBox(runs));
            }
            else if (g.color.a <= 0.001f || g is RawImage { texture: null })
            {
                // Drawn as nothing (a pane that only catches the pointer).
                _covers.Add(default);
            }
            else
            {
                // A border and a focus ring are drawn outside the shape, a shadow falls below it.
                float m = 1f, below = 0f;
                if (g is EngineImage { sprite: null } img)
                {
                    m += MathF.Max(img.borderWidth * scale, img.GetComponent<InputField>() != null ? 3f * scale : 0f);
                    if (img.shadow) below = 6f * scale + 2f;
                }
                _covers.Add(new UiRect(rect.x - m, rect.y - m, rect.width + 2 * m, rect.height + 2 * m + below));
            }
        }
        _labels.EndPlanning();
        for (int p = 0; p < _pictured.Count; p++)
        {
            int i = _pictured[p];
            var a = _covers[i];
            bool later = true;
            for (int j = i + 1; j < order.Count && later; j++)
            {
                var b = _covers[j];
                if (b.width > 0 && b.height > 0 && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax) later = false;
            }
            _later.Add(later);
        }
    }

    /// <summary>The box a label's letters and outline may colour.</summary>
    private static UiRect LetterBox(IReadOnlyList<TextDrawer.PlacedRun> runs)
    {
        if (runs.Count == 0) return default;
        var (x0, y0, x1, y1) = LabelPictures.LetterBounds(runs);
        return new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Draws the screen UI as planned: labels from their pictures, the rest graphic by graphic.</summary>
    public void DrawScreen(IReadOnlyList<Graphic> order, float now)
    {
        int next = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (next < _pictured.Count && _pictured[next] == i)
            {
                bool later = _later[next++];
                if (later) continue;
                BeginBlendMode(BlendMode.AlphaPremultiply);
                _labels!.Draw((Text)g);
                EndBlendMode();
                continue;
            }
            DrawGraphic(g, Map.Identity, now);
        }
        bool blending = false;
        for (int p = 0; p < _pictured.Count; p++)
        {
            if (!_later[p]) continue;
            if (!blending) { BeginBlendMode(BlendMode.AlphaPremultiply); blending = true; }
            _labels!.Draw((Text)order[_pictured[p]]);
        }
        if (blending) EndBlendMode();
        _pictured.Clear();
        _labels?.EndFrame();
    }

    /// <summary>
    /// Scissor works in target pixels, while UI rectangles are in the units of the current 2D
    /// transform (the camera zoom of the UI pass), so the rectangle goes through that transform first.
    /// </summary>
    private static void BeginClip(UiRect clip)
    {
        var m = Rlgl.GetMatrixModelview();
        float sx = m.M11, sy = m.M22, tx = m.M14, ty = m.M24;
        int x0 = (int)MathF.Floor(clip.x * sx + tx), y0 = (int)MathF.Floor(clip.y * sy + ty);
        int x1 = (int)MathF.Ceiling(clip.xMax * sx + tx), y1 = (int)MathF.Ceiling(clip.yMax * sy + ty);
        BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Caret blink: on for this long, then off for the rest of each second.</summary>
    public const float CaretOn = 0.6f;
    private static readonly Color FocusColor = new(0.25f, 0.65f, 0.96f);

    /// <summary>The focused text field whose label this is, if any.</summary>
    private static InputField? EditedField(Text t)
    {
        var f = t.GetComponent<InputField>() ?? t.transform?.parent?.gameObject.GetComponent<InputField>();
        return f != null && f.isFocused && ReferenceEquals(f.textComponent, t) ? f : null;
    }

    private static void DrawFocusRing(EngineImage img, UiRect rect, float scale)
    {
        float radius = img.cornerRadius * scale;
        DrawRectangleRoundedLinesEx(R(rect), Roundness(radius, rect), 8, 3f * scale, TextDrawer.Rl(FocusColor));
    }

    /// <summary>A focused field's label: its text as typed, with the caret blinking at the edit point.</summary>
    private void DrawEditedText(Text t, InputField field, UiRect rect, float scale, float now)
    {
        bool shown = (now - field.focusTime) % 1f < CaretOn;
        _text.Draw(t, rect, scale, 1f, Math.Clamp(field.caretPosition, 0, (t.text ?? "").Length), shown);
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
        if (filled && img.easeFill)
        {
            if (EaseFills) Ease(img);
            else if (img.shownFill < 0f) img.shownFill = fill;
            fill = img.shownFill;
        }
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

    /// <summary>One frame's step of an easing fill: health bars slide to their new value instead of jumping.</summary>
    public static void Ease(EngineImage img)
    {
        float fill = img.fillAmount;
        if (img.shownFill < 0f) img.shownFill = fill;
        float k = 1f - MathF.Exp(-12f * Raylib_cs.Raylib.GetFrameTime());
        img.shownFill += (fill - img.shownFill) * k;
        if (MathF.Abs(img.shownFill - fill) < 0.002f) img.shownFill = fill;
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
        var sprite = img.sprite!;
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

    private void DrawRaw(RawImage raw, UiRect rect, float scale)
    {
        if (raw.texture == null || raw.color.a <= 0.001f) return;
        var tex = _textures.Get(raw.texture);
        float radius = MathF.Min(raw.cornerRadius * scale, MathF.Min(rect.width, rect.height) / 2f);
        if (radius < 0.5f)
        {
            DrawTexturePro(tex, new Rectangle(0, 0, raw.texture.width, raw.texture.height), R(rect), Vector2.Zero, 0, TextDrawer.Rl(raw.color));
            return;
        }
        DrawRoundedPicture(tex, rect, radius, TextDrawer.Rl(raw.color));
    }

    private const int CornerSegments = 8;
    private readonly Vector2[] _outline = new Vector2[4 * (CornerSegments + 1)];

    /// <summary>
    /// A picture with rounded corners: a fan of triangles over the rounded outline, each point taking
    /// its place in the picture, so whatever the picture holds in its corners is never drawn.
    /// </summary>
    private void DrawRoundedPicture(Raylib_cs.Texture2D tex, UiRect rect, float radius, Raylib_cs.Color tint)
    {
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            // Corners clockwise from the top left; angles in screen space (y down).
            float cx = c is 0 or 3 ? rect.x + radius : rect.xMax - radius;
            float cy = c is 0 or 1 ? rect.y + radius : rect.yMax - radius;
            float start = MathF.PI + c * MathF.PI / 2f;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2f) / CornerSegments;
                _outline[n++] = new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius);
            }
        }
        var center = new Vector2(rect.x + rect.width / 2f, rect.y + rect.height / 2f);
        // The texture is named after Begin: a change of draw mode resets it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < n; i++)
        {
            var a = _outline[i];
            var b = _outline[(i + 1) % n];
            // Counter-clockwise on screen, as raylib's own shapes are wound.
            Vertex(center, rect); Vertex(b, rect); Vertex(a, rect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, UiRect rect)
    {
        Rlgl.TexCoord2f((p.X - rect.x) / rect.width, (p.Y - rect.y) / rect.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
