/*
 * Checks a texture whose pixels come from a painter callback handed to Texture2D.Painted. Most
 * tests count the painter's runs in a captured counter, trigger a read, a write or a replacement,
 * and then compare the raw RGBA bytes. The reference bytes come from PaintedAtOnce, which runs the
 * same Paint routine on an ordinary texture, so a difference can only come from the delayed
 * painting. The remaining tests cover simultaneous readers, replacement before painting and a
 * painter that throws.
 */
namespace MergeArena.Engine.Tests.Rendering;

/// <summary>A picture drawn in code is painted the first time its pixels are wanted, once, and comes out as if painted at once.</summary>
public class PaintedTextureTests
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color Half = new(0f, 0f, 1f, 0.5f);

    /// <summary>A 3x2 picture with a different colour in every pixel.</summary>
    private static void Paint(Texture2D t)
    {
        // Red takes 0, 0.5 and 1 across the columns and green 0 and 1 across the rows, so a
        // swapped row or column shows up in the byte comparison. A larger size would push the
        // channels above 1.
        for (int y = 0; y < t.height; y++)
        for (int x = 0; x < t.width; x++)
            t.SetPixel(x, y, new Color(x / 2f, y, 0.25f, 1f));
        t.Apply();
    }

    private static byte[] PaintedAtOnce()
    {
        var t = new Texture2D(3, 2);
        Paint(t);
        return t.pixels;
    }

    public static TheoryData<string, Func<Texture2D, byte[]>> FirstUses => new()
    {
        { "pixels", t => (byte[])t.pixels.Clone() },
        { "GetPixel", t => { t.GetPixel(1, 1); return (byte[])t.pixels.Clone(); } },
        { "ToImage", t => t.ToImage().Pixels },
        { "EncodeToPNG", t => MergeArena.Engine.Imaging.ImageCodec.Decode(t.EncodeToPNG()).Pixels },
    };

    [Theory]
    [MemberData(nameof(FirstUses))]
    public void Nothing_is_painted_until_the_pixels_are_wanted_then_once_as_if_painted_at_once(string firstUse, Func<Texture2D, byte[]> use)
    {
        int calls = 0;
        var t = Texture2D.Painted(3, 2, tex => { calls++; Paint(tex); });
        // Size and version must be readable without setting off the painter, so these asserts come
        // before the first use.
        Assert.Equal((3, 2, 1), (t.width, t.height, t.version));
        Assert.False(t.IsPainted);
        Assert.Equal(0, calls);

        var seen = use(t);

        Assert.True(t.IsPainted, firstUse);
        Assert.Equal(PaintedAtOnce(), seen);
        _ = t.pixels;
        t.GetPixel(0, 0);
        Assert.Equal(1, calls);
        // The front end uploads by version: painting is not a change it must upload twice.
        Assert.Equal(1, t.version);
    }

    [Fact]
    public void A_pixel_set_before_the_first_read_lands_on_the_painted_picture_and_counts_as_a_change()
    {
        var t = Texture2D.Painted(3, 2, Paint);
        // The painter has to run before this pixel is stored, or the later painting would cover
        // it. Paint calls Apply too, yet the version rises from 1 to 2, for the outside Apply
        // alone.
        t.SetPixel(2, 1, Red);
        t.Apply();

        var expected = PaintedAtOnce();
        // Pixels lie row by row with four bytes each, so x = 2, y = 1 in a picture 3 wide starts
        // at byte (3 + 2) * 4 = 20.
        expected[(1 * 3 + 2) * 4] = 255; expected[(1 * 3 + 2) * 4 + 1] = 0; expected[(1 * 3 + 2) * 4 + 2] = 0; expected[(1 * 3 + 2) * 4 + 3] = 255;
        Assert.Equal(expected, t.pixels);
        Assert.Equal(2, t.version);
    }

    [Fact]
    public async Task Readers_on_several_threads_at_once_get_one_painting_and_the_whole_picture()
    {
        // The overlap depends on thread timing, so one lucky round proves little.
        for (int round = 0; round < 20; round++)
        {
            int calls = 0;
            using var gate = new ManualResetEventSlim(false);
            var t = Texture2D.Painted(64, 64, tex =>
            {
                Interlocked.Increment(ref calls);
                for (int y = 0; y < 64; y++)
                for (int x = 0; x < 64; x++)
                {
                    if (y == 1 && x == 0) Thread.Yield(); // let the other readers arrive while this one paints
                    tex.SetPixel(x, y, Half);
                }
            });
            var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => { gate.Wait(); return (byte[])t.pixels.Clone(); })).ToArray();
            gate.Set();
            var seen = await Task.WhenAll(readers);

            Assert.Equal(1, calls);
            // Half is stored as 0, 0, 255, 128, since 0.5 * 255 = 127.5 rounds up. A reader let in
            // too early would find other bytes in the unpainted rows.
            foreach (var r in seen)
                Assert.All(Enumerable.Range(0, 64 * 64), i => Assert.Equal(new byte[] { 0, 0, 255, 128 }, r.AsSpan(i * 4, 4).ToArray()));
        }
    }

    [Fact]
    public void A_picture_replaced_before_it_was_painted_is_never_painted()
    {
        int calls = 0;
        var resized = Texture2D.Painted(3, 2, tex => { calls++; Paint(tex); });
        resized.Resize(5, 5);
        Assert.All(resized.pixels, b => Assert.Equal(0, b));
        Assert.Equal((5, 5), (resized.width, resized.height));

        var loaded = Texture2D.Painted(3, 2, tex => { calls++; Paint(tex); });
        var png = MergeArena.Engine.Imaging.ImageCodec.EncodePng(new MergeArena.Engine.Imaging.RgbaImage(2, 2));
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((2, 2), (loaded.width, loaded.height));
        Assert.All(loaded.pixels, b => Assert.Equal(0, b));

        Assert.Equal(0, calls);
        Assert.True(resized.IsPainted && loaded.IsPainted);
    }

    [Fact]
    public void A_painter_that_fails_leaves_the_texture_usable_and_does_not_run_again()
    {
        int calls = 0;
        // The first read passes the exception on to its caller. The second returns a full buffer
        // of 2 * 2 * 4 = 16 bytes without calling the painter again.
        var t = Texture2D.Painted(2, 2, _ => { calls++; throw new InvalidOperationException("no paint"); });
        Assert.Throws<InvalidOperationException>(() => t.pixels);
        Assert.Equal(16, t.pixels.Length);
        Assert.Equal(1, calls);
    }
}
