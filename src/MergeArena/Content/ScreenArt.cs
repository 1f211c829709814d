namespace MergeArena.Content;

/// <summary>Small icons of the game screen, drawn once from shape functions (when first shown) and cached.</summary>
public static class ScreenArt
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>Draws <paramref name="inside"/> (coverage 0..1 at a point of the unit square, y down) in one colour.</summary>
    private static Sprite Icon(string key, Color color, Func<float, float, float> inside, int size = 96)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var s)) return s;
            var t = Texture2D.Painted(size, size, t =>
            {
                for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // 2x2 samples per pixel for soft edges
                    float a = 0f;
                    for (int sy = 0; sy < 2; sy++)
                    for (int sx = 0; sx < 2; sx++)
                        a += inside((x + 0.25f + sx * 0.5f) / size, (y + 0.25f + sy * 0.5f) / size);
                    t.SetPixel(x, y, color.WithAlpha(a / 4f));
                }
            });
            t.name = key;
            s = Sprite.Whole(t);
            s.name = key;
            Cache[key] = s;
            return s;
        }
    }

    private static float R(float x, float y) => MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f));

    /// <summary>A play triangle: "watch a video".</summary>
    public static Sprite Play => Icon("play", Palette.White, (x, y) => x > 0.28f && x < 0.8f && MathF.Abs(y - 0.5f) < (0.8f - x) * 0.62f ? 1f : 0f);

    /// <summary>A cog: settings.</summary>
    public static Sprite Gear => Icon("gear", Palette.White, (x, y) =>
    {
        float r = R(x, y), a = MathF.Atan2(y - 0.5f, x - 0.5f);
        float outer = 0.36f + (MathF.Cos(a * 8f) > 0.2f ? 0.1f : 0f);
        return r < outer && r > 0.15f ? 1f : 0f;
    });

    /// <summary>Two overlapping cards: the character cards.</summary>
    public static Sprite Cards => Icon("cards", Palette.White, (x, y) =>
        (x > 0.16f && x < 0.56f && y > 0.2f && y < 0.78f) || (x > 0.44f && x < 0.84f && y > 0.26f && y < 0.84f && !(x > 0.5f && x < 0.78f && y > 0.32f && y < 0.78f)) ? 1f : 0f);

    /// <summary>A cross: close.</summary>
    public static Sprite Cross => Icon("cross", Palette.White, (x, y) =>
        (MathF.Abs(x - y) < 0.1f || MathF.Abs(x + y - 1f) < 0.1f) && x > 0.18f && x < 0.82f ? 1f : 0f);

    /// <summary>A round arrow: try again.</summary>
    public static Sprite Retry => Icon("retry", Palette.White, (x, y) =>
    {
        float r = R(x, y), a = MathF.Atan2(y - 0.5f, x - 0.5f);
        bool ring = r > 0.22f && r < 0.34f && a > -2.4f;
        bool head = x > 0.56f && x < 0.86f && y > 0.14f && y < 0.44f && (x - 0.56f) + (0.44f - y) > 0.3f;
        return ring || head ? 1f : 0f;
    });
}
