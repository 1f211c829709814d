/*
 * Feeds 5,000 damaged PNG and JPEG files to the decoder. Decode may return a picture whose buffer
 * matches its size or throw ImageDecodeException; an exception of another type escapes the catch
 * and fails the test.
 */
using MergeArena.Engine.Imaging;

namespace MergeArena.Engine.Tests.Imaging;

public class ImageCodecFuzzTests
{
    [Fact]
    public void Damaged_pictures_only_ever_raise_ImageDecodeException()
    {
        var png = ImageCodec.EncodePng(ImageFixtures.Gradient(12, 9));
        var jpeg = ImageCodec.EncodeJpeg(ImageFixtures.Opaque(ImageFixtures.Gradient(16, 16)), 80);
        var seeds = new[] { png, jpeg };
        // Bytes that steer decoders: markers, chunk-type letters, extreme sizes.
        byte[] interesting = { 0x00, 0x01, 0x7F, 0x80, 0xFF, 0xD8, 0xD9, 0xDA, 0xC0, 0xC4, 0xDB, 0xFE, (byte)'I', (byte)'D', (byte)'A', (byte)'T' };
        // The fixed seed replays the same inputs in each run, so a failure can be reproduced.
        var mutator = new Mutator(20240611, seeds, interesting);

        for (int n = 0; n < 5000; n++)
        {
            var input = mutator.Mutate(seeds[n % 2]);
            try
            {
                var img = ImageCodec.Decode(input);
                // Some damage (e.g. in JPEG entropy data) still decodes; then the result must be consistent.
                Assert.Equal((long)img.Width * img.Height * 4, img.Pixels.Length);
            }
            catch (ImageDecodeException)
            {
            }

            // The same bytes must not make TryDecode throw, and exactly one of picture and error
            // may be set.
            bool ok = ImageCodec.TryDecode(input, out var again, out string error);
            Assert.Equal(ok, again is not null);
            Assert.Equal(ok, error is null);
        }
    }
}
