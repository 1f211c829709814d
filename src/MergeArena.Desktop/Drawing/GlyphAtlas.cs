using System.Globalization;
using System.Text;
using Raylib_cs;
using SkiaSharp;
using static Raylib_cs.Raylib;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// The glyphs of one TTF font at one size, rasterised as the drawn text needs them: a name in
/// Greek, Cyrillic or any other script the file covers gets its own letters the first time it is
/// shown, and the atlas texture grows to hold them. A letter the file lacks is drawn as a hollow
/// box, never as nothing and never as another letter. Rasterising and measuring need no graphics
/// context; the texture is (re)made when the font is next drawn.
/// </summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private const int Padding = 4;

    private readonly byte[] _file;
    private readonly SKTypeface _face;
    private readonly int _size;
    private GlyphInfo* _glyphs;
    private int _count, _capacity;
    private readonly Dictionary<int, int> _index = new();
    private readonly HashSet<int> _substitutes = new();
    private readonly List<int> _pending = new();
    private Font _font;
    private Rectangle* _recs;
    private bool _stale = true;

    /// <summary>Opens the font file and loads the glyphs of <paramref name="preload"/> at once.</summary>
    public GlyphAtlas(string path, int size, IEnumerable<int> preload)
    {
        _file = File.ReadAllBytes(path);
        _size = size;
        using (var data = SKData.CreateCopy(_file)) _face = SKTypeface.FromData(data);
        if (_face == null) throw new IOException("not a font file the game can read: " + path);
        foreach (int cp in preload) Queue(cp);
        LoadPending();
    }

    /// <summary>The size the glyphs are rasterised at, in pixels.</summary>
    public int BaseSize => _size;

    /// <summary>How many glyphs are loaded.</summary>
    public int Count => _count;

    /// <summary>True when the atlas holds a glyph for the codepoint (its own or a box).</summary>
    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>True when the codepoint is drawn as a box because the font file lacks it.</summary>
    public bool IsSubstitute(int codepoint) => _substitutes.Contains(codepoint);

    /// <summary>The advance of a loaded glyph at <see cref="BaseSize"/>; 0 when not loaded.</summary>
    public float Advance(int codepoint) => _index.TryGetValue(codepoint, out int i) ? Width(_glyphs[i]) : 0f;

    /// <summary>Loads the glyphs the text needs; true when something was added.</summary>
    public bool Require(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var r in text.EnumerateRunes()) Queue(r.Value);
        return LoadPending();
    }

    /// <summary>The width of a single line of text at size 1, as raylib lays it out (no spacing).</summary>
    public float UnitWidth(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        Require(text);
        float w = 0;
        foreach (var r in text.EnumerateRunes())
            if (_index.TryGetValue(r.Value, out int i)) w += Width(_glyphs[i]);
        return w / _size;
    }

    /// <summary>The font for drawing; the atlas texture is rebuilt first when glyphs were added since.</summary>
    public Font Font
    {
        get
        {
            if (_stale) Build();
            return _font;
        }
    }

    private static float Width(in GlyphInfo g) => g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;

    private void Queue(int cp)
    {
        if (cp == '\n' || _index.ContainsKey(cp) || _pending.Contains(cp)) return;
        _pending.Add(cp);
    }

    private bool LoadPending()
    {
        if (_pending.Count == 0) return false;
        var own = new List<int>(_pending.Count);
        foreach (int cp in _pending)
        {
            if (_face.GetGlyph(cp) != 0) own.Add(cp);
            else if (ZeroWidth(cp)) Append(new GlyphInfo { Value = cp });
            else { Append(Box(cp)); _substitutes.Add(cp); }
        }
        _pending.Clear();
        if (own.Count > 0)
        {
            var cps = own.ToArray();
            GlyphInfo* got;
            fixed (byte* data = _file) fixed (int* c = cps) got = LoadFontData(data, _file.Length, _size, c, cps.Length, FontType.Default);
            if (got != null)
            {
                for (int i = 0; i < cps.Length; i++) Append(got[i]);
                // The glyphs' pictures now belong to this atlas; only the list they came in goes.
                MemFree(got);
            }
        }
        _stale = true;
        return true;
    }

    /// <summary>Marks that take no room of their own and invisible format characters draw as nothing, rightly.</summary>
    private static bool ZeroWidth(int cp)
    {
        if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) return true;
        if (!Rune.IsValid(cp)) return false;
        var cat = Rune.GetUnicodeCategory(new Rune(cp));
        return cat is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>A hollow box the height of a capital letter, drawn for a letter the font lacks.</summary>
    private GlyphInfo Box(int cp)
    {
        int w = Math.Max(4, (int)(_size * 0.5f)), h = Math.Max(6, (int)(_size * 0.64f));
        int stroke = Math.Max(1, _size / 16);
        byte* px = (byte*)MemAlloc((uint)(w * h));
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            px[y * w + x] = (byte)(x < stroke || y < stroke || x >= w - stroke || y >= h - stroke ? 255 : 0);
        var img = new Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return new GlyphInfo { Value = cp, OffsetX = Math.Max(1, _size / 16), OffsetY = (int)(_size * 0.18f), AdvanceX = w + Math.Max(2, _size / 8), Image = img };
    }

    private void Append(in GlyphInfo g)
    {
        if (_count == _capacity)
        {
            int cap = Math.Max(256, _capacity * 2);
            _glyphs = (GlyphInfo*)MemRealloc(_glyphs, (uint)(cap * sizeof(GlyphInfo)));
            _capacity = cap;
        }
        _glyphs[_count] = g;
        _index[g.Value] = _count;
        _count++;
    }

    private void Build()
    {
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(_glyphs, &recs, _count, _size, Padding, 0);
        var tex = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        if (_font.Texture.Id != 0) UnloadTexture(_font.Texture);
        if (_recs != null) MemFree(_recs);
        _recs = recs;
        _font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Texture = tex, Recs = recs, Glyphs = _glyphs };
        _stale = false;
    }

    public void Dispose()
    {
        if (_font.Texture.Id != 0) UnloadTexture(_font.Texture);
        if (_recs != null) MemFree(_recs);
        if (_glyphs != null) UnloadFontData(_glyphs, _count);
        _glyphs = null; _recs = null; _count = _capacity = 0;
        _font = default;
        _face.Dispose();
    }
}
