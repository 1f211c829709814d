/*
 * Pins down what callers of ImageCodec may rely on. The round-trip class encodes pictures built by
 * ImageFixtures, decodes them again and compares pixels: exactly for PNG, within a mean error for
 * JPEG. The rejection class goes the other way and hands Decode and TryDecode oversized,
 * truncated, foreign or random bytes, which must end in ImageDecodeException or in false with an
 * error. The tests share no state, and their random data is seeded.
 */
using MergeArena.Engine.Imaging;

namespace MergeArena.Engine.Tests.Imaging;

public class ImageCodecRoundTripTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(17, 5)]
    [InlineData(3, 64)]
    public void Png_round_trip_is_exact_including_alpha_of_transparent_pixels(int width, int height)
    {
        // Gradient lays low alphas over non-zero colours, so an encoder that premultiplied colour
        // by alpha would lose precision and fail the exact comparison.
        var src = ImageFixtures.Gradient(width, height);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(src));
        Assert.Equal((width, height), (back.Width, back.Height));
        Assert.Equal(src.Pixels, back.Pixels);
    }

    [Fact]
    public void Png_keeps_the_top_row_first()
    {
        var src = new RgbaImage(1, 2);
        // Each pixel takes four bytes in the order R, G, B, A: bytes 0 to 3 are the top pixel and
        // 4 to 7 the bottom one, which makes index 6 the bottom pixel's blue.
        src.Pixels[0] = 255; src.Pixels[3] = 255;  // top: red
        src.Pixels[6] = 255; src.Pixels[7] = 255;  // bottom: blue
        var back = ImageCodec.Decode(ImageCodec.EncodePng(src));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 }, back.Pixels);
    }

    [Theory]
    [InlineData(90, 6)]
    [InlineData(100, 3)]
    [InlineData(30, 16)]
    public void Jpeg_round_trip_is_close_and_opaque(int quality, double maxMeanError)
    {
        var src = ImageFixtures.Opaque(ImageFixtures.Gradient(48, 32));
        var back = ImageCodec.Decode(ImageCodec.EncodeJpeg(src, quality));
        Assert.Equal((48, 32), (back.Width, back.Height));
        double error = 0;
        for (int i = 0; i < src.Pixels.Length; i++)
        {
            // Every fourth byte is alpha. JPEG stores none, so it must come back as exactly 255
            // and is kept out of the colour error.
            if (i % 4 == 3) Assert.Equal(255, back.Pixels[i]);
            else error += Math.Abs(src.Pixels[i] - back.Pixels[i]);
        }
        // Only three of four bytes were summed, so the divisor is the number of colour samples: 48
        // × 32 × 4 = 6144 bytes, of which 4608 are colour.
        Assert.True(error / (src.Pixels.Length * 3 / 4) <= maxMeanError, $"mean error {error / (src.Pixels.Length * 3 / 4)}");
    }

    [Fact]
    public void Higher_jpeg_quality_gives_a_larger_file()
    {
        // Noise has fine detail everywhere, so coarser quantisation at low quality shows clearly
        // in the file size.
        var src = ImageFixtures.Opaque(ImageFixtures.Noise(32, 32, 1));
        Assert.True(ImageCodec.EncodeJpeg(src, 95).Length > ImageCodec.EncodeJpeg(src, 10).Length);
    }

    [Fact]
    public void Encoders_reject_inconsistent_images()
    {
        // Assert.Throws matches the exact type, so the ArgumentException cases below would also
        // fail on a derived type such as ArgumentNullException.
        Assert.Throws<ArgumentNullException>(() => ImageCodec.EncodePng(null));
        // A 2 × 2 picture needs 16 bytes; this buffer is one short.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new RgbaImage { Width = 2, Height = 2, Pixels = new byte[15] }));
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new RgbaImage { Width = 2, Height = 2 }));
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodeJpeg(new RgbaImage { Width = 0, Height = 2, Pixels = Array.Empty<byte>() }));
        // 65536 × 65536 is 2^32, which wraps to 0 in 32-bit arithmetic, so this pair takes the
        // size check beyond the range of int.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(new RgbaImage { Width = 65536, Height = 65536, Pixels = new byte[4] }));
        // A quality just outside the range is refused, not clamped; 100 itself is accepted in the
        // JPEG round trip above.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(new RgbaImage(1, 1), 101));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(new RgbaImage(1, 1), -1));
    }
}

public class ImageCodecRejectionTests
{
    /// <summary>
    /// The cases with one side at 1 show that each side is limited by itself, however few pixels
    /// the picture has in total.
    /// </summary>
    [Theory]
    [InlineData(100_000, 100_000)]
    [InlineData(ImageCodec.MaxDimension + 1, 1)]
    [InlineData(1, ImageCodec.MaxDimension + 1)]
    [InlineData(ImageCodec.MaxDimension + 1, ImageCodec.MaxDimension + 1)]
    public void Huge_declared_dimensions_are_refused_from_the_header(int width, int height)
    {
        var ex = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(ImageFixtures.PngWithDeclaredSize(width, height)));
        // The size message comes from the header check; a decode attempt would fail with another reason.
        Assert.Contains("exceeds the limit", ex.Message);
    }

    [Fact]
    public void A_header_within_the_limits_with_missing_pixel_data_fails_as_damaged()
    {
        // An RGBA picture of 64 × 64 needs 64 rows of 1 + 256 bytes, 16,448 in all, but the
        // fixture compresses only 16. The header passes, so the failure has to come from the pixel
        // data.
        var ex = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(ImageFixtures.PngWithDeclaredSize(64, 64)));
        Assert.DoesNotContain("exceeds the limit", ex.Message);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-1, -1)]
    public void Zero_and_out_of_range_header_sizes_are_refused(int width, int height)
    {
        // The fixture casts to uint, so -1 is stored as 0xFFFFFFFF, above the PNG maximum of 2^31
        // - 1, while int.MaxValue is exactly that maximum.
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(ImageFixtures.PngWithDeclaredSize(width, height)));
    }

    public static TheoryData<string, double> Truncations => new()
    {
        { "png", 0.0 }, { "png", 0.05 }, { "png", 0.3 }, { "png", 0.6 }, { "png", 0.95 },
        { "jpeg", 0.0 }, { "jpeg", 0.05 }, { "jpeg", 0.3 }, { "jpeg", 0.6 }, { "jpeg", 0.95 },
    };

    [Theory]
    [MemberData(nameof(Truncations))]
    public void Truncated_files_are_refused(string format, double keep)
    {
        // Noise barely compresses, so pixel data dominates the file and cuts at 30% or more land
        // inside it, as the last assertion needs.
        var img = ImageFixtures.Opaque(ImageFixtures.Noise(40, 40, 7));
        byte[] full = format == "png" ? ImageCodec.EncodePng(img) : ImageCodec.EncodeJpeg(img, 90);
        // At least the three leading bytes, so the format is still recognised.
        byte[] cut = full[..Math.Max(3, (int)(full.Length * keep))];
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(cut));
        Assert.False(ImageCodec.TryDecode(cut, out var decoded, out string error));
        Assert.Null(decoded);
        Assert.False(string.IsNullOrEmpty(error));
        // Past the header the decoder delivers a partly filled picture; that must not pass as success.
        if (keep >= 0.3) Assert.Contains("truncated", error);
    }

    /// <summary>
    /// A null array counts as undecodable input here and raises ImageDecodeException, whereas
    /// EncodePng(null) raises ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(null)]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData(new byte[] { 0xFF, 0xD8 })]
    [InlineData(new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'B', (byte)'M', 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    public void Empty_short_and_foreign_inputs_are_refused(byte[] bytes)
    {
        Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(bytes));
        Assert.False(ImageCodec.TryDecode(bytes, out _, out string error));
        Assert.NotNull(error);
    }

    [Fact]
    public void A_complete_gif_is_refused()
    {
        // This GIF is a whole 1 × 1 picture, so it is refused for its format and not for missing
        // data.
        byte[] gif =
        {
            (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 1, 0, 1, 0, 0x80, 0, 0,
            0xFF, 0xFF, 0xFF, 0, 0, 0, 0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 0x01, 0, 0x3B,
        };
        var ex = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(gif));
        Assert.Contains("Not a PNG or JPEG", ex.Message);
    }

    [Theory]
    [InlineData(1, new byte[0])]
    [InlineData(2, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]
    [InlineData(3, new byte[] { 0xFF, 0xD8, 0xFF })]
    public void Random_bytes_behind_any_signature_are_refused(int seed, byte[] prefix)
    {
        var rng = new Random(seed);
        for (int n = 0; n < 200; n++)
        {
            // Lengths run from 0 to 599, so a signature with nothing behind it can occur too.
            var body = new byte[rng.Next(0, 600)];
            rng.NextBytes(body);
            var bytes = prefix.Concat(body).ToArray();
            Assert.False(ImageCodec.TryDecode(bytes, out _, out _));
        }
    }

    [Fact]
    public void TryDecode_reports_success_with_the_picture()
    {
        Assert.True(ImageCodec.TryDecode(ImageCodec.EncodePng(new RgbaImage(3, 2)), out var img, out string error));
        Assert.Null(error);
        // 3 × 2 pixels at four bytes each make 24.
        Assert.Equal((3, 2, 24), (img.Width, img.Height, img.Pixels.Length));
    }
}
