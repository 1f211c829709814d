using System.Numerics;

namespace MergeArena.Desktop.Windowing;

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
