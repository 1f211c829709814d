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
    public static RgbaImage Decode(byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) throw new ImageDecodeException("No image data (empty input).");
        var format = Detect(bytes) ?? throw new ImageDecodeException("Not a PNG or JPEG image (unrecognised leading bytes).");
        string name = format == Format.Png ? "PNG" : "JPEG";

        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data)
                ?? throw new ImageDecodeException($"Unreadable {name} image (damaged or truncated header).");
            var expected = format == Format.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
            if (codec.EncodedFormat != expected)
                throw new ImageDecodeException($"Unreadable {name} image (content is {codec.EncodedFormat}).");

            int width = codec.Info.Width, height = codec.Info.Height;
            CheckSize(width, height, name);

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
        catch (ImageDecodeException)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new ImageDecodeException($"Unreadable {name} image: {ex.Message}", ex);
        }
    }

    /// <summary>Like <see cref="Decode"/>, but reports failure as false with the reason in <paramref name="error"/>.</summary>
    public static bool TryDecode(byte[] bytes, out RgbaImage img, out string error)
    {
        try
        {
            img = Decode(bytes);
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

    private static void CheckSize(int width, int height, string name)
    {
        if (width <= 0 || height <= 0)
            throw new ImageDecodeException($"Unreadable {name} image (size {width}x{height}).");
        if (width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
            throw new ImageDecodeException(
                $"{name} image of {width}x{height} pixels exceeds the limit of {MaxDimension}x{MaxDimension} and {MaxPixels} pixels.");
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
