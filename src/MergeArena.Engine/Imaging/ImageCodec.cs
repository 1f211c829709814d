using System.Runtime.InteropServices;
using SkiaSharp;

namespace MergeArena.Engine.Imaging;

/// <summary>
/// PNG and JPEG reading and writing. Pictures come from the network and from files, so decoding
/// refuses anything it cannot fully read, and reads the declared size before allocating for it.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest accepted width or height, in pixels.</summary>
    public const int MaxDimension = 8192;

    /// <summary>Largest accepted pixel count (width times height).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static readonly byte[] PngMagic = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private enum Format { Png, Jpeg }

    /// <summary>Decodes a PNG or JPEG (told apart by their first bytes) to RGBA8, unpremultiplied.</summary>
    /// <exception cref="ImageDecodeException">The bytes are empty, of another format, damaged, truncated or too large.</exception>
    public static RgbaImage Decode(byte[] bytes) => Decode(bytes, PictureLimits.None);

    /// <summary>
    /// Decodes within <paramref name="limits"/>: the size is read from the header first and a picture
    /// with a longer side than <see cref="PictureLimits.MaxSide"/> is refused before any pixel is
    /// decoded; one larger than <see cref="PictureLimits.FitSide"/> comes back scaled down to fit it
    /// (a JPEG is decoded straight at a smaller scale where its decoder can).
    /// </summary>
    /// <exception cref="ImageDecodeException">The bytes are empty, of another format, damaged, truncated or too large.</exception>
    public static RgbaImage Decode(byte[] bytes, PictureLimits limits)
    {
        using var codec = Open(bytes, out var format);
        string name = format == Format.Png ? "PNG" : "JPEG";
        try
        {
            int width = codec.Info.Width, height = codec.Info.Height;
            CheckSize(width, height, name, limits.MaxSide);
            var (tw, th) = Fit(width, height, limits.FitSide);
            if (tw == width && th == height) return DecodeWhole(codec, width, height, name);

            // Decoded premultiplied, so that scaling blends transparent edges without dark fringes.
            var (dw, dh) = format == Format.Jpeg ? JpegScale(codec, tw, th) : (width, height);
            using var decoded = new SKBitmap(new SKImageInfo(dw, dh, SKColorType.Rgba8888, SKAlphaType.Premul));
            var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
            if (result != SKCodecResult.Success)
                throw new ImageDecodeException($"Unreadable {name} image ({Describe(result)}).");
            return Scale(decoded, tw, th);
        }
        catch (ImageDecodeException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new ImageDecodeException($"Unreadable {name} image: {ex.Message}", ex);
        }
    }

    /// <summary>Like <see cref="Decode(byte[])"/>, but reports failure as false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDecode(byte[] bytes, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RgbaImage? img, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error) => TryDecode(bytes, PictureLimits.None, out img, out error);

    /// <summary>Like <see cref="Decode(byte[], PictureLimits)"/>, but reports failure as false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDecode(byte[] bytes, PictureLimits limits, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RgbaImage? img, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        try
        {
            img = Decode(bytes, limits);
            error = null;
            return true;
        }
        catch (ImageDecodeException ex)
        {
            img = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The width and height a PNG or JPEG declares, read from its header alone.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? error)
    {
        width = height = 0;
        try
        {
            using var codec = Open(bytes, out _);
            width = codec.Info.Width;
            height = codec.Info.Height;
            error = null;
            return true;
        }
        catch (ImageDecodeException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static SKCodec Open(byte[] bytes, out Format format)
    {
        if (bytes is null || bytes.Length == 0) throw new ImageDecodeException("No image data (empty input).");
        format = Detect(bytes) ?? throw new ImageDecodeException("Not a PNG or JPEG image (unrecognised leading bytes).");
        string name = format == Format.Png ? "PNG" : "JPEG";
        SKCodec? codec = null;
        try
        {
            // SKCodec reads the header only; pixels are decoded later, on request.
            using var data = SKData.CreateCopy(bytes);
            codec = SKCodec.Create(data) ?? throw new ImageDecodeException($"Unreadable {name} image (damaged or truncated header).");
            var expected = format == Format.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
            if (codec.EncodedFormat != expected)
                throw new ImageDecodeException($"Unreadable {name} image (content is {codec.EncodedFormat}).");
            return codec;
        }
        catch (ImageDecodeException)
        {
            codec?.Dispose();
            throw;
        }
        catch (Exception ex)
        {
            codec?.Dispose();
            throw new ImageDecodeException($"Unreadable {name} image: {ex.Message}", ex);
        }
    }

    private static RgbaImage DecodeWhole(SKCodec codec, int width, int height, string name)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[(long)width * height * 4];
        SKCodecResult result;
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }

        // IncompleteInput means part of the picture is filler: a truncated download is an error.
        if (result != SKCodecResult.Success)
            throw new ImageDecodeException($"Unreadable {name} image ({Describe(result)}).");
        return new RgbaImage { Width = width, Height = height, Pixels = pixels };
    }

    /// <summary>The size that fits within <paramref name="fitSide"/> on its longer side, keeping the shape; never larger.</summary>
    internal static (int Width, int Height) Fit(int width, int height, int fitSide)
    {
        int longer = Math.Max(width, height);
        if (fitSide <= 0 || longer <= fitSide) return (width, height);
        double scale = (double)fitSide / longer;
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>The smallest size the JPEG decoder can produce directly that still covers the target.</summary>
    private static (int, int) JpegScale(SKCodec codec, int tw, int th)
    {
        for (int eighths = 1; eighths < 8; eighths++)
        {
            var d = codec.GetScaledDimensions(eighths / 8f);
            if (d.Width >= tw && d.Height >= th) return (d.Width, d.Height);
        }
        return (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>Scales a premultiplied bitmap to (w, h), halving first so every source pixel counts, and returns it unpremultiplied.</summary>
    private static RgbaImage Scale(SKBitmap source, int w, int h)
    {
        var current = source;
        try
        {
            while (current.Width / 2 >= w && current.Height / 2 >= h)
            {
                var half = new SKBitmap(new SKImageInfo(Math.Max(1, current.Width / 2), Math.Max(1, current.Height / 2), SKColorType.Rgba8888, SKAlphaType.Premul));
                if (!current.ScalePixels(half, new SKSamplingOptions(SKFilterMode.Linear)))
                    throw new ImageDecodeException("The picture could not be scaled down.");
                if (current != source) current.Dispose();
                current = half;
            }
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[(long)w * h * 4];
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var target = new SKPixmap(info, handle.AddrOfPinnedObject(), w * 4);
                using var from = current.PeekPixels();
                if (!from.ScalePixels(target, new SKSamplingOptions(SKCubicResampler.Mitchell)))
                    throw new ImageDecodeException("The picture could not be scaled down.");
            }
            finally
            {
                handle.Free();
            }
            return new RgbaImage { Width = w, Height = h, Pixels = pixels };
        }
        finally
        {
            if (current != source) current.Dispose();
        }
    }

    /// <summary>A picture fitted into at most <paramref name="fitSide"/> pixels on its longer side (the same picture when it already fits).</summary>
    public static RgbaImage Fitted(RgbaImage img, int fitSide)
    {
        ArgumentNullException.ThrowIfNull(img);
        var (w, h) = Fit(img.Width, img.Height, fitSide);
        if (w == img.Width && h == img.Height) return img;
        var handle = GCHandle.Alloc(img.Pixels, GCHandleType.Pinned);
        try
        {
            var unpremul = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var src = new SKPixmap(unpremul, handle.AddrOfPinnedObject(), img.Width * 4);
            using var premul = new SKBitmap(new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (!src.ReadPixels(premul.PeekPixels()))
                throw new InvalidOperationException("The picture could not be read for scaling.");
            return Scale(premul, w, h);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Encodes as PNG, keeping the alpha channel.</summary>
    public static byte[] EncodePng(RgbaImage img) => Encode(img, SKEncodedImageFormat.Png, 100);

    /// <summary>Encodes as JPEG at <paramref name="quality"/> (0 to 100); alpha is dropped.</summary>
    public static byte[] EncodeJpeg(RgbaImage img, int quality = 90)
    {
        if (quality < 0 || quality > 100)
            throw new ArgumentOutOfRangeException(nameof(quality), quality, "JPEG quality must be from 0 to 100.");
        return Encode(img, SKEncodedImageFormat.Jpeg, quality);
    }

    private static byte[] Encode(RgbaImage img, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(img);
        if (img.Width <= 0 || img.Height <= 0)
            throw new ArgumentException($"Image size {img.Width}x{img.Height} is not positive.", nameof(img));
        long needed = (long)img.Width * img.Height * 4;
        if (img.Pixels is null || img.Pixels.Length != needed)
            throw new ArgumentException($"Image of {img.Width}x{img.Height} needs {needed} pixel bytes but has {img.Pixels?.Length ?? 0}.", nameof(img));

        var info = new SKImageInfo(img.Width, img.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(img.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), img.Width * 4);
            using var data = pixmap.Encode(format, quality)
                ?? throw new InvalidOperationException($"The {format} encoder failed for a {img.Width}x{img.Height} image.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }

    private static Format? Detect(byte[] b)
    {
        if (b.Length >= PngMagic.Length && b.AsSpan(0, PngMagic.Length).SequenceEqual(PngMagic)) return Format.Png;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return Format.Jpeg;
        return null;
    }

    private static void CheckSize(int width, int height, string name, int maxSide)
    {
        if (width <= 0 || height <= 0)
            throw new ImageDecodeException($"Unreadable {name} image (size {width}x{height}).");
        if (width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
            throw new ImageDecodeException(
                $"{name} image of {width}x{height} pixels exceeds the limit of {MaxDimension}x{MaxDimension} and {MaxPixels} pixels.");
        if (maxSide > 0 && (width > maxSide || height > maxSide))
            throw new ImageDecodeException($"{name} image of {width}x{height} pixels is larger than {maxSide} pixels on a side.");
    }

    private static string Describe(SKCodecResult r) => r switch
    {
        SKCodecResult.IncompleteInput => "truncated data",
        SKCodecResult.ErrorInInput => "damaged data",
        SKCodecResult.InvalidConversion => "unsupported pixel format",
        SKCodecResult.InvalidInput => "invalid data",
        _ => r.ToString(),
    };
}
