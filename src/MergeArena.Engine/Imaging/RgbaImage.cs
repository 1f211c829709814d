namespace MergeArena.Engine.Imaging;

/// <summary>
/// A picture in memory: RGBA, 8 bits per channel, not premultiplied, row-major with the top row
/// first; <see cref="Pixels"/> holds <c>Width * Height * 4</c> bytes.
/// </summary>
public sealed class RgbaImage
{
    public int Width;
    public int Height;
    public byte[] Pixels = Array.Empty<byte>();

    public RgbaImage()
    {
    }

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is not positive.");
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), $"Image size {width}x{height} is too large.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }
}
