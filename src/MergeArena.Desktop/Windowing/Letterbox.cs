using System.Numerics;

namespace MergeArena.Desktop.Windowing;

/// <summary>Where the game's logical screen sits inside the window: a uniform scale and bars.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Width, float Height)
{
    /// <summary>The largest uniform fit of <paramref name="logical"/> into <paramref name="area"/>, centred.</summary>
    public static Letterbox Fit(Vector2 area, Vector2 logical)
    {
        if (area.X <= 0 || area.Y <= 0 || logical.X <= 0 || logical.Y <= 0) return new Letterbox(1, 0, 0, logical.X, logical.Y);
        float s = MathF.Min(area.X / logical.X, area.Y / logical.Y);
        float w = logical.X * s, h = logical.Y * s;
        return new Letterbox(s, (area.X - w) / 2f, (area.Y - h) / 2f, w, h);
    }

    /// <summary>A point of the area (same units as the fit) in logical coordinates; may fall outside on the bars.</summary>
    public Vector2 ToLogical(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);
}
