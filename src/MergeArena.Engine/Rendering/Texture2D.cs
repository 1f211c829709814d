namespace MergeArena.Engine.Rendering;

/// <summary>An RGBA picture in memory. The front end uploads it when <see cref="version"/> changes.</summary>
public sealed class Texture2D
{
    public int width { get; private set; }
    public int height { get; private set; }

    private byte[] _pixels = Array.Empty<byte>();
    /// <summary>RGBA8, top row first.</summary>
    public byte[] pixels
    {
        get
        {
            if (_painter != null) PaintNow();
            return _pixels;
        }
        private set => _pixels = value;
    }

    /// <summary>Rises with every change of the pixels.</summary>
    public int version { get; private set; }
    public string name = "";

    // A picture drawn in code is painted when its pixels are first wanted: a run that never shows
    // it (headless, or a panel never opened) never spends the time or the memory.
    private volatile Action<Texture2D>? _painter;
    private readonly object? _paintGate;
    private bool _painting;

    public Texture2D(int width, int height)
    {
        Resize(width, height);
    }

    private Texture2D(Action<Texture2D> paint)
    {
        _painter = paint;
        _paintGate = new object();
    }

    /// <summary>
    /// A texture of that size whose pixels <paramref name="paint"/> writes (with <see cref="SetPixel"/>)
    /// the first time anything reads or changes them, once, on the thread that asks first; others wait
    /// for it. Its version does not move while it is painted.
    /// </summary>
    public static Texture2D Painted(int width, int height, Action<Texture2D> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        return new Texture2D(paint) { width = width, height = height, version = 1 };
    }

    /// <summary>False until the pixels of a <see cref="Painted"/> texture have been painted.</summary>
    public bool IsPainted => _painter == null;

    private void PaintNow()
    {
        lock (_paintGate!)
        {
            // The painter itself writes through SetPixel on this thread: the buffer is ready for it.
            if (_painter is not { } paint || _painting) return;
            _painting = true;
            try
            {
                _pixels = new byte[width * height * 4];
                paint(this);
            }
            finally
            {
                _painting = false;
                _painter = null;
            }
        }
    }

    public void Resize(int w, int h)
    {
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), "a texture needs a positive size");
        _painter = null;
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
        _painter = null;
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
    public void Apply()
    {
        if (!_painting) version++;
    }
}
