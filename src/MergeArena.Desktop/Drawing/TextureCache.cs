using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = MergeArena.Engine.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// GPU copies of engine textures, uploaded again only when a texture's version changes.
/// Keyed weakly, so a texture the game drops is released with the next sweep.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version = int.MinValue;
        public int Width, Height;
        public long LastUsedFrame;
    }

    private readonly ConditionalWeakTable<EngineTexture, Entry> _table = new();
    private readonly List<(WeakReference<EngineTexture> Key, Entry Entry)> _all = new();
    private long _frame;

    public RlTexture Get(EngineTexture t)
    {
        if (!_table.TryGetValue(t, out var e))
        {
            e = new Entry();
            _table.Add(t, e);
            _all.Add((new WeakReference<EngineTexture>(t), e));
        }
        e.LastUsedFrame = _frame;
        if (e.Version != t.version)
        {
            var pixels = t.pixels;
            if (e.Gpu.Id != 0 && e.Width == t.width && e.Height == t.height)
            {
                fixed (byte* p = pixels) UpdateTexture(e.Gpu, p);
            }
            else
            {
                if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
                fixed (byte* p = pixels)
                {
                    var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    e.Gpu = LoadTextureFromImage(img);
                }
                SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                // Repeating would blend each edge with the opposite one: a faint line around every picture.
                SetTextureWrap(e.Gpu, TextureWrap.Clamp);
                e.Width = t.width; e.Height = t.height;
            }
            e.Version = t.version;
        }
        return e.Gpu;
    }

    /// <summary>Once in a while: frees GPU copies of textures that were collected or not drawn for a long time.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var (key, e) = _all[i];
            bool gone = !key.TryGetTarget(out var t);
            if (!gone && _frame - e.LastUsedFrame < 600) continue;
            if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
            e.Gpu = default; e.Version = int.MinValue;
            if (gone) _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (_, e) in _all) if (e.Gpu.Id != 0) UnloadTexture(e.Gpu);
        _all.Clear();
    }
}
