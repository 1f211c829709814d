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

/// <summary>Pointer positions from window coordinates to the game's logical screen.</summary>
public static class PointerMapping
{
    /// <summary>
    /// Maps a pointer given in window (screen) units. The picture is laid out in render pixels,
    /// which differ from screen units on high-density displays, so the point is converted to
    /// render pixels first. The result is clamped to the logical screen.
    /// </summary>
    public static Vector2 ToLogical(Vector2 pointer, Vector2 screenSize, Vector2 renderSize, Vector2 logical)
    {
        float sx = screenSize.X > 0 ? renderSize.X / screenSize.X : 1f;
        float sy = screenSize.Y > 0 ? renderSize.Y / screenSize.Y : 1f;
        var box = Letterbox.Fit(renderSize, logical);
        var p = box.ToLogical(new Vector2(pointer.X * sx, pointer.Y * sy));
        return new Vector2(Math.Clamp(p.X, 0, logical.X), Math.Clamp(p.Y, 0, logical.Y));
    }
}
