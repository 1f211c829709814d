/*
 * Tests the two numbers in PictureLimits: the longest side a header may declare, and the side a
 * decoded picture is scaled down to, where 0 leaves it unscaled. The first class calls the codec
 * and Texture2D directly; the second sends the same rules through WebRequest against a local
 * server. Solid colours and regular stripes make the expected pixels after scaling known in
 * advance.
 */
using MergeArena.Engine.Imaging;
using MergeArena.Engine.Tests.Core;
using MergeArena.Engine.Tests.Web;
using MergeArena.Engine.Web;

namespace MergeArena.Engine.Tests.Imaging;

/// <summary>Pictures are judged by the size their header declares before any pixel is decoded, and kept no larger than their use draws them.</summary>
public class PictureLimitsTests
{
    private static RgbaImage Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var img = new RgbaImage(w, h);
        for (int i = 0; i < img.Pixels.Length; i += 4) { img.Pixels[i] = r; img.Pixels[i + 1] = g; img.Pixels[i + 2] = b; img.Pixels[i + 3] = a; }
        return img;
    }

    /// <summary>
    /// One side over the limit is enough, even by a single pixel, and the same 8192 × 8192 header
    /// is measured against whichever limit the caller passes.
    /// </summary>
    [Theory]
    [InlineData(2049, 10, 2048)]
    [InlineData(10, 2049, 2048)]
    [InlineData(1025, 1025, 1024)]
    [InlineData(8192, 8192, 2048)]
    [InlineData(8192, 8192, 1024)]
    public void A_header_that_declares_more_than_the_use_allows_is_refused_before_decoding(int w, int h, int maxSide)
    {
        // The pixel data of this file is a few bytes: decoding would fail as truncated, so the
        // reason proves that only the header was read.
        var png = ImageFixtures.PngWithDeclaredSize(w, h);
        Assert.False(ImageCodec.TryDecode(png, new PictureLimits(maxSide, 0), out var img, out var error));
        Assert.Null(img);
        Assert.Equal($"PNG image of {w}x{h} pixels is larger than {maxSide} pixels on a side.", error);
        // Reading the size applies no use limit, so it still reports the dimensions of a picture
        // that was just refused.
        Assert.True(ImageCodec.TryReadSize(png, out int rw, out int rh, out _));
        Assert.Equal((w, h), (rw, rh));
    }

    [Fact]
    public void A_jpeg_larger_than_its_use_allows_is_refused_and_one_at_the_limit_is_kept()
    {
        var wide = ImageCodec.EncodeJpeg(Solid(2049, 4, 10, 20, 30, 255));
        Assert.False(ImageCodec.TryDecode(wide, PictureLimits.Picture, out _, out var error));
        Assert.Equal("JPEG image of 2049x4 pixels is larger than 2048 pixels on a side.", error);
        // The limit is inclusive: 2049 was refused above, while 2048, here in a PNG, is kept at
        // full size.
        var edge = ImageCodec.Decode(ImageCodec.EncodePng(Solid(2048, 4, 10, 20, 30, 255)), new PictureLimits(2048, 0));
        Assert.Equal((2048, 4), (edge.Width, edge.Height));
    }

    /// <summary>
    /// The longer side shrinks to fit and the other follows in proportion: 1000 × 500 at 256 gives
    /// 256 × 128, and 300 × 1200 gives 64 × 256. The last case is already small enough and is not
    /// enlarged.
    /// </summary>
    [Theory]
    [InlineData("png", 1000, 500, 256, 256, 128)]
    [InlineData("png", 300, 1200, 256, 64, 256)]
    [InlineData("jpeg", 2000, 1000, 256, 256, 128)]
    [InlineData("jpeg", 1800, 1800, 1024, 1024, 1024)]
    [InlineData("png", 200, 100, 256, 200, 100)]
    public void A_picture_larger_than_it_is_kept_at_comes_back_scaled_down_with_its_colours(string format, int w, int h, int fit, int ew, int eh)
    {
        byte alpha = format == "png" ? (byte)128 : (byte)255;
        var src = Solid(w, h, 200, 100, 50, alpha);
        var bytes = format == "png" ? ImageCodec.EncodePng(src) : ImageCodec.EncodeJpeg(src, 95);
        // 2048 admits every case, so only the fit value acts here.
        var img = ImageCodec.Decode(bytes, new PictureLimits(2048, fit));
        Assert.Equal((ew, eh), (img.Width, img.Height));
        // JPEG loses some colour precision even in a solid picture, so it gets a wider margin than
        // PNG.
        int tolerance = format == "png" ? 2 : 6;
        // Steps 97 pixels at a time. The factor 4 keeps i on a red byte, and the odd step moves
        // the samples across the columns instead of staying in one.
        for (int i = 0; i < img.Pixels.Length; i += 4 * 97)
        {
            Assert.InRange(img.Pixels[i], 200 - tolerance, 200 + tolerance);
            Assert.InRange(img.Pixels[i + 1], 100 - tolerance, 100 + tolerance);
            Assert.InRange(img.Pixels[i + 2], 50 - tolerance, 50 + tolerance);
            Assert.InRange(img.Pixels[i + 3], alpha - 1, alpha + 1);
        }
    }

    [Fact]
    public void Scaling_down_averages_every_source_pixel_instead_of_picking_some()
    {
        // One-pixel stripes of black and white: a sampler that skips pixels shows stripes or one colour.
        var src = new RgbaImage(2048, 2048);
        for (int y = 0; y < 2048; y++)
        for (int x = 0; x < 2048; x++)
        {
            int i = (y * 2048 + x) * 4;
            byte v = (byte)(x % 2 == 0 ? 255 : 0);
            src.Pixels[i] = src.Pixels[i + 1] = src.Pixels[i + 2] = v;
            src.Pixels[i + 3] = 255;
        }
        // Scaling 2048 to 256 puts eight columns into each pixel, four white and four black, for
        // an average of 127.5. The accepted range of 112 to 144 lies around that, far from both 0
        // and 255.
        var img = ImageCodec.Decode(ImageCodec.EncodePng(src), new PictureLimits(2048, 256));
        for (int i = 0; i < img.Pixels.Length; i += 4 * 31) Assert.InRange(img.Pixels[i], 112, 144);
    }

    [Fact]
    public void Fitted_scales_an_image_in_memory_and_leaves_a_small_one_alone()
    {
        var small = Solid(100, 50, 1, 2, 3, 255);
        // The same instance comes back, not a copy, so the caller shares its pixels with the
        // original.
        Assert.Same(small, ImageCodec.Fitted(small, 256));
        var big = ImageCodec.Fitted(Solid(1024, 512, 1, 2, 3, 255), 128);
        Assert.Equal((128, 64), (big.Width, big.Height));
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, big.Pixels[..4]);
    }

    [Fact]
    public void A_texture_loads_a_picture_within_the_limits_of_its_use()
    {
        var tex = new Texture2D(10, 10);
        // A refused picture must leave the texture as it was, which the unchanged 10 × 10 size
        // shows.
        Assert.False(tex.LoadImage(ImageFixtures.PngWithDeclaredSize(3000, 3000), PictureLimits.Picture));
        Assert.Equal((10, 10), (tex.width, tex.height));
        Assert.True(tex.LoadImage(ImageCodec.EncodePng(Solid(1500, 300, 9, 9, 9, 255)), PictureLimits.Picture));
        // PictureLimits.Picture keeps at most 1024 on a side: 300 × 1024 / 1500 = 204.8, rounded
        // to 205.
        Assert.Equal((1024, 205), (tex.width, tex.height));
    }
}

/// <summary>Picture downloads for a use: refused from the header, kept at the size drawn.</summary>
[Collection("Log")]
public sealed class PictureDownloadLimitsTests : EngineTest, IDisposable
{
    private readonly LocalHttpServer _server = new();

    /// <summary>
    /// Runs when the object is disposed through IDisposable. The inner Dispose() call reaches the
    /// method inherited from EngineTest, not this explicit one, so there is no recursion; the
    /// server is closed first.
    /// </summary>
    void IDisposable.Dispose() { _server.Dispose(); Dispose(); }

    private WebRequest Finish(WebRequest req)
    {
        // The request is ticked to its end here, so the tests can read its result straight away.
        TickUntil(() => req.isDone, "request never completed");
        return req;
    }

    [Fact]
    public void A_download_refuses_a_picture_too_large_for_its_use_and_scales_one_it_may_keep()
    {
        // Unlike the fixture PNG, this file is complete; decoded, it would fill 8192 × 8192 × 4 =
        // 268,435,456 bytes.
        var bomb = new RgbaImage(8192, 8192);
        _server.Bytes("/bomb.png", ImageCodec.EncodePng(bomb));
        _server.Bytes("/wide.jpg", ImageCodec.EncodeJpeg(new RgbaImage(1000, 500)));

        using var refused = Finish(WebRequest.GetTexture(_server.Url("/bomb.png"), PictureLimits.Picture).SendWebRequest());
        // The transfer itself works, so the refusal is reported as a processing error, with the
        // codec's reason behind a fixed prefix.
        Assert.Equal(WebRequestResult.DataProcessingError, refused.result);
        Assert.Null(refused.texture);
        Assert.Equal("picture could not be decoded: PNG image of 8192x8192 pixels is larger than 2048 pixels on a side.", refused.error);

        using var kept = Finish(WebRequest.GetTexture(_server.Url("/wide.jpg"), PictureLimits.Icon).SendWebRequest());
        Assert.Equal(WebRequestResult.Success, kept.result);
        Assert.Equal((256, 128), (kept.texture.width, kept.texture.height));

        // Without limits a picture comes as it is, up to the decoder's own bounds.
        using var whole = Finish(WebRequest.GetTexture(_server.Url("/wide.jpg")).SendWebRequest());
        Assert.Equal((1000, 500), (whole.texture.width, whole.texture.height));
    }
}
