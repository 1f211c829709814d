/*
 * Builds the pictures and the hand-made PNG that the imaging tests give to the codec. Pictures
 * depend only on the arguments, so a test can build the same one again. PngWithDeclaredSize
 * assembles a file chunk by chunk, each with a valid checksum, so that only the claimed size and
 * the scant pixel data can be objected to.
 */
using System.IO.Compression;
using System.Text;
using MergeArena.Engine.Imaging;

namespace MergeArena.Engine.Tests.Imaging;

internal static class ImageFixtures
{
    /// <summary>A smooth picture with varied alpha (including fully transparent coloured pixels).</summary>
    public static RgbaImage Gradient(int width, int height)
    {
        var img = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            // Math.Max keeps a one-pixel-wide picture from dividing by zero. Otherwise the ramp
            // runs from 0 to 255: at width 12, x = 11 gives 11 × 255 / 11 = 255.
            img.Pixels[i] = (byte)(x * 255 / Math.Max(1, width - 1));
            img.Pixels[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
            img.Pixels[i + 2] = (byte)((x + y) * 4);
            img.Pixels[i + 3] = (byte)((x * 37 + y * 11) % 256);
        }
        return img;
    }

    public static RgbaImage Noise(int width, int height, int seed)
    {
        var img = new RgbaImage(width, height);
        new Random(seed).NextBytes(img.Pixels);
        return img;
    }

    public static RgbaImage Opaque(RgbaImage img)
    {
        // Changes the given picture in place and returns that same instance.
        for (int i = 3; i < img.Pixels.Length; i += 4) img.Pixels[i] = 255;
        return img;
    }

    /// <summary>A well-formed PNG whose header declares any size; its pixel data is a token few bytes.</summary>
    public static byte[] PngWithDeclaredSize(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)width);
        WriteBigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        Chunk(ms, "IHDR", ihdr);
        var z = new MemoryStream();
        // Disposing the ZLibStream writes the rest of the compressed data and its trailer, so z
        // must not be read before that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(new byte[16]);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // The PNG checksum covers the type and the data but not the length, hence the skipped four
        // bytes.
        var crcInput = head.Skip(4).Concat(data).ToArray();
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(crcInput));
        s.Write(crc);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    private static uint Crc32(byte[] data)
    {
        // Bitwise CRC-32 as PNG requires: the register starts with all bits set and is inverted at
        // the end.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
