namespace MergeArena.Engine.Rendering;

/// <summary>An RGBA picture in memory. The front end uploads it when <see cref="version"/> changes.</summary>
public sealed class Texture2D
{
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>RGBA8, top row first.</summary>
    public byte[] pixels { get; private set; } = Array.Empty<byte>();
    /// <summary>Rises with every change of the pixels.</summary>
    public int version { get; private set; }
    public string name = "";

    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    public void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a texture needs a positive size");
        width = w; height = h; pixels = new byte[w * h * 4]; version++;
    }

    public static Texture2D FromImage(RgbaImage img)
    {
        var t = new Texture2D(img.Width, img.Height);
        Buffer.BlockCopy(img.Pixels, 0, t.pixels, 0, t.pixels.Length);
        t.version++;
        return t;
    }

    /// <summary>A texture that takes over the pixels of <paramref name="img"/>, which must not be used afterwards.</summary>
    internal static Texture2D Adopt(RgbaImage img)
    {
        var t = new Texture2D(1, 1);
        t.width = img.Width; t.height = img.Height; t.pixels = img.Pixels; t.version++;
        return t;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] bytes) => LoadImage(bytes, PictureLimits.None);

    /// <summary>As <see cref="LoadImage(byte[])"/>, within the size limits of one use: refused from its header when too large, scaled down to fit.</summary>
    public bool LoadImage(byte[] bytes, PictureLimits limits)
    {
        if (!ImageCodec.TryDecode(bytes, limits, out var img, out var error))
        {
            Log.Write("picture could not be decoded: " + error);
            return false;
        }
        width = img.Width; height = img.Height; pixels = img.Pixels; version++;
        return true;
    }

    public RgbaImage ToImage() => new() { Width = width, Height = height, Pixels = (byte[])pixels.Clone() };
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(ToImage());
    public byte[] EncodeToJPG(int quality = 90) => ImageCodec.EncodeJpeg(ToImage(), quality);

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        pixels[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f);
        pixels[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f);
        pixels[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f);
        pixels[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Color(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels as changed after direct writes.</summary>
    public void Apply() => version++;
}
