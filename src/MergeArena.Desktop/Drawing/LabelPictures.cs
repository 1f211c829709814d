using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Pictures of screen labels, letters and outline together, kept in one texture: a label that has
/// looked the same for a couple of frames is one textured quad instead of nine copies of each of
/// its letters. A picture is made at the label's size in target pixels and drawn back pixel for
/// pixel, so the letters stay as crisp as when drawn directly. It holds premultiplied colour, so it
/// blends exactly as the letters drawn one by one would. When the texture is full it starts over
/// at the next frame: pictures of labels no longer shown go, those still shown are made again. It
/// grows only when the labels on screen need more than half of it, so a counter that keeps
/// changing fills it with old numbers again and again but never makes it larger.
/// </summary>
public sealed class LabelPictures : IDisposable
{
    public const int FirstWidth = 1024, FirstHeight = 256, MaxSize = 2048;
    private const int StillFrames = 2;
    private const int Pad = 1;

    private RenderTexture2D _atlas;
    private int _width = FirstWidth, _height = FirstHeight;
    private readonly Dictionary<ulong, Rectangle> _slots = new();
    private readonly Shelves _shelves = new();
    private bool _full, _drawing;
    private int _frame;
    // Area (texels, padding included) the labels held still this frame want, and last frame.
    private long _wanted, _wantedBefore;

    private sealed class Label
    {
        public ulong Key;
        public int Since, Seen, Planned = -1;
        public Rectangle Source, Dest;
    }

    private readonly Dictionary<Text, Label> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _gone = new();

    /// <summary>Pictures held now.</summary>
    public int Count => _slots.Count;

    /// <summary>The size of the texture the pictures are kept in.</summary>
    public int Width => _width;
    public int Height => _height;

    /// <summary>Pictures made since the start; for tests and diagnostics.</summary>
    public int Made { get; private set; }

    /// <summary>Starts planning a frame; a texture that filled up last frame starts over now.</summary>
    public void BeginFrame()
    {
        _frame++;
        _wantedBefore = _wanted;
        _wanted = 0;
        if (!_full) return;
        _full = false;
        if (2 * _wantedBefore > (long)_width * _height && _width * _height < MaxSize * MaxSize)
        {
            // Taller up to square, then both ways: a large window's labels are wide as well.
            if (_height < _width) _height *= 2;
            else { _width *= 2; _height *= 2; }
            if (_atlas.Id != 0) UnloadRenderTexture(_atlas);
            _atlas = default;
        }
        _slots.Clear();
        _shelves.Clear();
    }

    /// <summary>The box a label's letters and outline may colour, as its left, top, right and bottom edges.</summary>
    public static (float x0, float y0, float x1, float y1) LetterBounds(IReadOnlyList<TextDrawer.PlacedRun> runs)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            // A letter may stand a little out of its advance (and its picture's padding with it), the outline further.
            float m = r.Size * 0.12f + TextDrawer.OutlineWidth(r.Size) + 1f;
            x0 = MathF.Min(x0, r.At.X - m); y0 = MathF.Min(y0, r.At.Y - m);
            x1 = MathF.Max(x1, r.At.X + r.Width + m); y1 = MathF.Max(y1, r.At.Y + r.Size + m);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Finds or makes the picture of a label drawn at <paramref name="runs"/> (target units,
    /// <paramref name="zoom"/> pixels each); true when the label is drawn from it this frame.
    /// </summary>
    public bool Plan(TextDrawer text, Text t, IReadOnlyList<TextDrawer.PlacedRun> runs, float zoom)
    {
        if (runs.Count == 0 || zoom <= 0f) return false;
        var (x0, y0, x1, y1) = LetterBounds(runs);
        // Whole target pixels, so the picture lands on the pixels its letters were drawn on.
        float px = MathF.Floor(x0 * zoom), py = MathF.Floor(y0 * zoom);
        int w = (int)MathF.Ceiling(x1 * zoom - px), h = (int)MathF.Ceiling(y1 * zoom - py);
        var origin = new Vector2(px, py) / zoom;

        ulong key = Content(t, runs, origin, zoom, w, h);
        if (!_labels.TryGetValue(t, out var label)) _labels[t] = label = new Label { Key = key, Since = _frame };
        label.Seen = _frame;
        if (label.Key != key) { label.Key = key; label.Since = _frame; }

        // A look already pictured (another label's, or this one's a moment ago) is drawn from it at once.
        bool have = _slots.TryGetValue(key, out var slot), still = _frame - label.Since >= StillFrames;
        if (have || still) _wanted += (long)(w + 2 * Pad) * (h + 2 * Pad);
        if (!have)
        {
            if (!still || !Reserve(key, w, h, out slot)) return false;
            Make(text, t, runs, slot, new Vector2(px, py), zoom);
        }
        label.Planned = _frame;
        label.Source = slot;
        label.Dest = new Rectangle(origin.X, origin.Y, w / zoom, h / zoom);
        return true;
    }

    /// <summary>Ends planning: the pictures made are in their texture.</summary>
    public void EndPlanning()
    {
        if (!_drawing) return;
        _drawing = false;
        EndMode2D();
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>True, with where it goes, when the label is drawn from its picture this frame.</summary>
    public bool Planned(Text t, out Rectangle dest)
    {
        dest = default;
        if (!_labels.TryGetValue(t, out var l) || l.Planned != _frame) return false;
        dest = l.Dest;
        return true;
    }

    /// <summary>Draws the label's picture where it was planned. Needs premultiplied blending.</summary>
    public void Draw(Text t)
    {
        if (!_labels.TryGetValue(t, out var l) || l.Planned != _frame) return;
        var s = l.Source;
        // Render textures are stored bottom-up.
        var src = new Rectangle(s.X, _height - s.Y - s.Height, s.Width, -s.Height);
        DrawTexturePro(_atlas.Texture, src, l.Dest, Vector2.Zero, 0, RlColor.White);
    }

    /// <summary>Ends a frame: now and then forgets labels no longer drawn.</summary>
    public void EndFrame()
    {
        if ((_frame & 255) != 0) return;
        _gone.Clear();
        foreach (var kv in _labels) if (_frame - kv.Value.Seen > 300 || !EngineObject.IsAlive(kv.Key)) _gone.Add(kv.Key);
        foreach (var t in _gone) _labels.Remove(t);
    }

    private bool Reserve(ulong key, int w, int h, out Rectangle slot)
    {
        slot = default;
        if (_full || w <= 0 || h <= 0 || w + 2 * Pad > MaxSize || h + 2 * Pad > MaxSize) return false;
        if (!_shelves.TryPlace(w, h, Pad, _width, _height, out slot))
        {
            // Pictures made this frame are in use: starting over waits for the next one.
            _full = true;
            return false;
        }
        _slots[key] = slot;
        return true;
    }

    private void Make(TextDrawer text, Text t, IReadOnlyList<TextDrawer.PlacedRun> runs, Rectangle slot, Vector2 origin, float zoom)
    {
        if (!_drawing)
        {
            if (_atlas.Id == 0)
            {
                _atlas = ColourTarget.Load(_width, _height);
                // Drawn back pixel for pixel: nothing to blend between texels.
                SetTextureFilter(_atlas.Texture, TextureFilter.Point);
            }
            BeginTextureMode(_atlas);
            ColourTarget.BeginPictureBlend();
            _drawing = true;
        }
        else EndMode2D();
        ColourTarget.ClearSlot(slot, Pad);
        // The label's origin lands on the slot's corner; the letters keep their place within the picture.
        BeginMode2D(new Camera2D { Zoom = zoom, Offset = new Vector2(slot.X, slot.Y) - origin });
        text.DrawRuns(runs, t, 1f);
        Made++;
    }

    /// <summary>What a label's picture shows: its runs relative to the picture's corner, its colours and outline.</summary>
    private static ulong Content(Text t, IReadOnlyList<TextDrawer.PlacedRun> runs, Vector2 origin, float zoom, int w, int h)
    {
        ulong k = CanvasCache.Mix(0x6C62272E07BB0142UL, (ulong)(uint)w << 32 | (uint)h);
        k = CanvasCache.Mix(k, BitConverter.SingleToUInt32Bits(zoom) | (t.outline ? 1UL << 32 : 0));
        if (t.outline) k = CanvasCache.Mix(k, CanvasCache.Bits(t.outlineColor.r, t.outlineColor.g) ^ CanvasCache.Bits(t.outlineColor.b, t.outlineColor.a) * 31);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            // Every letter goes in: two counter values must never share a key.
            var letters = r.Text.AsSpan();
            for (int c = 0; c < letters.Length; c += 4)
            {
                ulong v = 0;
                for (int j = c; j < c + 4 && j < letters.Length; j++) v = v << 16 | letters[j];
                k = CanvasCache.Mix(k, v);
            }
            k = CanvasCache.Mix(k, (ulong)(uint)letters.Length << 33 | (ulong)BitConverter.SingleToUInt32Bits(r.Size) << 1 | (r.Bold ? 1UL : 0));
            k = CanvasCache.Mix(k, CanvasCache.Bits(r.At.X - origin.X, r.At.Y - origin.Y));
            k = CanvasCache.Mix(k, CanvasCache.Bits(r.Color.r, r.Color.g));
            k = CanvasCache.Mix(k, CanvasCache.Bits(r.Color.b, r.Color.a));
        }
        return k;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) UnloadRenderTexture(_atlas);
        _atlas = default;
        _slots.Clear();
        _labels.Clear();
    }
}
