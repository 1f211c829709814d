using System.Numerics;
using MergeArena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineImage = MergeArena.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Pictures of world-space canvases (health bars, level badges, coin popups) kept in one texture, so
/// a canvas that has not changed is one textured quad instead of its shapes and outlined letters.
/// A picture is made once its canvas has held still for a couple of frames, at the canvas's size on
/// screen in steps of a few per cent, and drawn at the exact size. Pictures hold premultiplied
/// colour, so they blend exactly as their parts drawn one by one would. A full texture starts over
/// after the frame that filled it (never within it: that frame's pictures are still to be drawn),
/// at most once every <see cref="StartOverEvery"/> frames; it starts small, as a screen shows few
/// canvases, and grows when those shown need more than half of it.
/// </summary>
public sealed class CanvasCache : IDisposable
{
    public const int FirstSize = 512, MaxSize = 1024;
    /// <summary>Frames between two start-overs: canvases that do not all fit are not all made again every frame.</summary>
    public const int StartOverEvery = 30;
    /// <summary>Steps of the size a picture is made at, per doubling of the size.</summary>
    private const float StepsPerOctave = 48f;
    private const int StillFrames = 2;
    private const int Pad = 2;

    private RenderTexture2D _atlas;
    private int _size = FirstSize;
    private readonly Dictionary<ulong, Rectangle> _slots = new();
    private readonly Shelves _shelves = new();
    private bool _full;
    private int _lastStart = int.MinValue / 2;
    // Texels (padding included) the canvases shown from pictures, or waiting for one, take this frame.
    private long _wanted;

    private readonly Stillness<Canvas> _still = new();
    private int _frame;

    public int Count => _slots.Count;

    /// <summary>The side of the texture the pictures are kept in.</summary>
    public int Size => _size;

    /// <summary>Pictures made since the start; for tests and diagnostics.</summary>
    public int Made { get; private set; }

    /// <summary>The size a picture of a canvas drawn at <paramref name="pixelsPerCanvasPixel"/> is made at.</summary>
    public static float StepScale(float pixelsPerCanvasPixel)
    {
        float l = MathF.Round(MathF.Log2(MathF.Max(pixelsPerCanvasPixel, 1e-3f)) * StepsPerOctave) / StepsPerOctave;
        return MathF.Pow(2f, l);
    }

    /// <summary>Key of a picture: the canvas's content and the step of its size.</summary>
    public static ulong Key(ulong content, float stepScale) => Mix(content, BitConverter.SingleToUInt32Bits(stepScale));

    /// <summary>True (and the picture's place) when the picture is made.</summary>
    public bool TryGet(ulong key, out Rectangle source)
    {
        if (!_slots.TryGetValue(key, out source)) return false;
        _wanted += (long)(source.Width + 2 * Pad) * (long)(source.Height + 2 * Pad);
        return true;
    }

    /// <summary>
    /// Notes this frame's content of a canvas; true when it has not changed for long enough to be
    /// worth a picture.
    /// </summary>
    public bool HeldStill(Canvas c, ulong content) => _still.HeldStill(c, content, _frame, StillFrames);

    /// <summary>Room for a picture of <paramref name="w"/> by <paramref name="h"/> pixels; false when the texture is full (the canvas is drawn directly).</summary>
    public bool Reserve(ulong key, int w, int h, out Rectangle slot)
    {
        slot = default;
        if (w <= 0 || h <= 0 || w + 2 * Pad > MaxSize || h + 2 * Pad > MaxSize) return false;
        _wanted += (long)(w + 2 * Pad) * (h + 2 * Pad);
        if (_full) return false;
        if (!_shelves.TryPlace(w, h, Pad, _size, _size, out slot))
        {
            // Full of pictures of canvases long gone, or too small for those shown: see EndFrame.
            _full = true;
            return false;
        }
        EnsureAtlas();
        _slots[key] = slot;
        Made++;
        return true;
    }

    private void EnsureAtlas()
    {
        if (_atlas.Id != 0) return;
        _atlas = ColourTarget.Load(_size, _size);
        SetTextureFilter(_atlas.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Starts drawing pictures into the texture: blending that keeps premultiplied colour and true coverage.</summary>
    public void BeginPictures()
    {
        EnsureAtlas();
        BeginTextureMode(_atlas);
        ColourTarget.BeginPictureBlend();
    }

    /// <summary>Clears a picture's place before it is drawn.</summary>
    public static void ClearSlot(Rectangle slot) => ColourTarget.ClearSlot(slot, Pad);

    public void EndPictures()
    {
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Draws a picture at <paramref name="dest"/> (current units); <paramref name="alpha"/> fades it whole. Needs premultiplied blending.</summary>
    public void Draw(Rectangle source, Rectangle dest, float alpha)
    {
        byte a = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f);
        // Render textures are stored bottom-up.
        var src = new Rectangle(source.X, _size - source.Y - source.Height, source.Width, -source.Height);
        DrawTexturePro(_atlas.Texture, src, dest, Vector2.Zero, 0, new RlColor(a, a, a, a));
    }

    /// <summary>Ends a frame: starts a full texture over (larger, when what is shown needs it), forgets the stillness of canvases no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        long wanted = _wanted;
        _wanted = 0;
        if (_full && _frame - _lastStart >= StartOverEvery)
        {
            _full = false;
            _lastStart = _frame;
            if (2 * wanted > (long)_size * _size && _size < MaxSize)
            {
                _size *= 2;
                if (_atlas.Id != 0) UnloadRenderTexture(_atlas);
                _atlas = default;
            }
            _slots.Clear();
            _shelves.Clear();
        }
        _still.Forget(_frame, 300);
    }

    /// <summary>What a graphic looks like, for telling whether a canvas changed. Positions are in canvas pixels.</summary>
    public static ulong Content(ulong h, Graphic g, UiRect rect, bool withAlpha)
    {
        var c = g.color;
        h = Mix(h, Bits(rect.x, rect.y));
        h = Mix(h, Bits(rect.width, rect.height));
        h = Mix(h, Bits(c.r, c.g));
        h = Mix(h, Bits(c.b, withAlpha ? c.a : 1f));
        switch (g)
        {
            case EngineImage img:
                h = Mix(h, 1);
                h = Mix(h, img.sprite == null ? 0 : (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(img.sprite));
                h = Mix(h, (ulong)img.type | (ulong)img.fillMethod << 8 | (img.shadow ? 1UL << 16 : 0) | (img.preserveAspect ? 1UL << 17 : 0));
                h = Mix(h, Bits(img.type == ImageType.Filled ? (img.easeFill ? img.shownFill : img.fillAmount) : 1f, img.cornerRadius));
                h = Mix(h, Bits(img.borderWidth, img.borderColor.a));
                h = Mix(h, Bits(img.borderColor.r, img.borderColor.g + 2f * img.borderColor.b));
                break;
            case Text t:
                h = Mix(h, 2);
                h = Mix(h, (ulong)(uint)(t.shownText ?? t.text ?? "").GetHashCode());
                h = Mix(h, (ulong)(uint)t.fontSize | (ulong)(uint)t.alignment << 16 | (t.bold ? 1UL << 24 : 0) | (t.outline ? 1UL << 25 : 0)
                    | (t.bestFit ? 1UL << 26 : 0) | (t.wrap ? 1UL << 27 : 0) | (t.richText ? 1UL << 28 : 0));
                h = Mix(h, Bits(t.outlineColor.r, t.outlineColor.g));
                h = Mix(h, Bits(t.outlineColor.b, t.outlineColor.a));
                break;
            case RawImage raw:
                h = Mix(h, 3);
                h = Mix(h, raw.texture == null ? 0 : (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(raw.texture));
                break;
        }
        return h;
    }

    /// <summary>Two floats' bits in one word, for mixing into a content key.</summary>
    public static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b);

    public static ulong Mix(ulong h, ulong v)
    {
        h = (h ^ v) * 0x9E3779B97F4A7C15UL;
        h = BitOperations.RotateLeft(h, 31) * 0xC2B2AE3D27D4EB4FUL;
        return h ^ (h >> 29);
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) UnloadRenderTexture(_atlas);
        _atlas = default;
        _slots.Clear();
    }
}
