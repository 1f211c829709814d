namespace MergeArena.Content.Art;

/// <summary>Pictures the game draws for itself: rounded buttons and badges, made once and cached, painted when first shown.</summary>
public static class SpriteFactory
{
    // Keyed by the values themselves: a scene asks for hundreds of these, and a text key would
    // format every colour each time. A class of its own rather than a tuple of colours: the
    // framework's dictionary code is then the shared, precompiled one, not compiled at run time.
    private static readonly Dictionary<Key, Sprite> Buttons = new();
    private static readonly Dictionary<Key, Sprite> Discs = new();

    private sealed class Key : IEquatable<Key>
    {
        private readonly Color _a, _b, _c;
        private readonly int _w, _h, _r;
        private readonly bool _pressed;

        public Key(Color a, Color b, Color c, bool pressed, int w, int h, int r)
        {
            _a = a; _b = b; _c = c; _pressed = pressed; _w = w; _h = h; _r = r;
        }

        public bool Equals(Key o) => o != null && _a.Equals(o._a) && _b.Equals(o._b) && _c.Equals(o._c)
            && _pressed == o._pressed && _w == o._w && _h == o._h && _r == o._r;

        public override bool Equals(object obj) => Equals(obj as Key);

        public override int GetHashCode()
        {
            unchecked
            {
                int h = _a.GetHashCode();
                h = h * 31 + _b.GetHashCode();
                h = h * 31 + _c.GetHashCode();
                return ((h * 31 + _w) * 31 + _h) * 31 + _r * 2 + (_pressed ? 1 : 0);
            }
        }
    }

    /// <summary>A rounded button face with a vertical gradient, a darker lip at the bottom and a light top edge.</summary>
    public static Sprite Button(Color top, Color bottom, Color lip, bool pressed, int w = 240, int h = 96, int radius = 28)
    {
        var id = new Key(top, bottom, lip, pressed, w, h, radius);
        lock (Buttons)
        {
            if (Buttons.TryGetValue(id, out var s)) return s;
            string key = $"btn:{top}:{bottom}:{lip}:{pressed}:{w}:{h}:{radius}";
            int lipH = pressed ? 3 : 10;
            int faceTop = pressed ? 7 : 0;
            var t = Texture2D.Painted(w, h, t =>
            {
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float a = Coverage(x, y, w, h, radius);
                    if (a <= 0f) { t.SetPixel(x, y, Color.clear); continue; }
                    Color c;
                    if (y >= h - lipH) c = lip;
                    else if (y < faceTop) { t.SetPixel(x, y, Color.clear); continue; }
                    else
                    {
                        float k = (y - faceTop) / (float)Math.Max(1, h - lipH - faceTop);
                        c = Color.Lerp(top, bottom, k);
                        if (y - faceTop < 4) c = Color.Lerp(c, Color.white, 0.35f);
                    }
                    if (faceTop > 0 && Coverage(x, y - faceTop, w, h - faceTop, radius) <= 0f) { t.SetPixel(x, y, Color.clear); continue; }
                    t.SetPixel(x, y, c.WithAlpha(a));
                }
            });
            t.name = key;
            s = Sprite.Create(t, new System.Numerics.Vector4(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
            s.name = key;
            Buttons[id] = s;
            return s;
        }
    }

    /// <summary>A round badge with a ring, for icons.</summary>
    public static Sprite Disc(Color fill, Color ring, int size = 128)
    {
        var id = new Key(fill, ring, default, false, size, size, 0);
        lock (Discs)
        {
            if (Discs.TryGetValue(id, out var s)) return s;
            string key = $"disc:{fill}:{ring}:{size}";
            var t = Texture2D.Painted(size, size, t =>
            {
                float r = size / 2f;
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                    float a = Math.Clamp(r - d, 0f, 1f);
                    var c = d > r * 0.82f ? ring : Color.Lerp(fill, fill.Scale(0.85f), y / (float)size);
                    t.SetPixel(x, y, c.WithAlpha(a));
                }
            });
            t.name = key;
            s = Sprite.Create(t, new System.Numerics.Vector4(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
            s.name = key;
            Discs[id] = s;
            return s;
        }
    }

    private static float Coverage(int x, int y, int w, int h, int radius)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float cx = Math.Clamp(px, radius, w - radius), cy = Math.Clamp(py, radius, h - radius);
        float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }
}
