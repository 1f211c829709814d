using Rectangle = Raylib_cs.Rectangle;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Places pictures in a texture row by row: left to right along a shelf as tall as its tallest
/// picture, a new shelf below when one is full. Each picture keeps <c>pad</c> clear texels around it.
/// </summary>
public sealed class Shelves
{
    private int _x, _y, _h;

    /// <summary>The place of a <paramref name="w"/> by <paramref name="h"/> picture in a texture of that size; false when it no longer fits.</summary>
    public bool TryPlace(int w, int h, int pad, int width, int height, out Rectangle slot)
    {
        slot = default;
        if (_x + w + 2 * pad > width) { _y += _h; _x = 0; _h = 0; }
        if (_y + h + 2 * pad > height || w + 2 * pad > width) return false;
        slot = new Rectangle(_x + pad, _y + pad, w, h);
        _x += w + 2 * pad;
        _h = Math.Max(_h, h + 2 * pad);
        return true;
    }

    /// <summary>Empties the texture: the next picture goes in its top left corner.</summary>
    public void Clear() => _x = _y = _h = 0;
}
