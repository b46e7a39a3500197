/*
 * Builds PNG files in memory without an image library. Solid writes a complete file that a decoder
 * can read, while HeaderOnly stops after a valid header, so a test can claim any size at little
 * cost. Both frame their chunks through Chunk, which adds the length and the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Truckline.Tests.Publisher;

/// <summary>Writes small PNG files for the download tests: a solid colour, or only a header that claims a size.</summary>
internal static class TestPng
{
    public static byte[] Solid(int width, int height, byte r = 200, byte g = 60, byte b = 30)
    {
        // Each row has one filter byte before its RGBA pixels, so a 2 by 2 image takes 2 * (1 + 8)
        // = 18 bytes. The filter bytes stay 0, which means no filtering.
        var raw = new byte[height * (1 + width * 4)];
        for (int y = 0; y < height; y++)
        {
            int row = y * (1 + width * 4);
            for (int x = 0; x < width; x++)
            {
                int o = row + 1 + x * 4;
                raw[o] = r; raw[o + 1] = g; raw[o + 2] = b; raw[o + 3] = 255;
            }
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before the buffer is read, because only then are its
        // last block and checksum written; leaveOpen keeps the buffer usable.
        using (var deflate = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", Header(width, height));
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG whose header claims a size but whose data is junk: decoding it must never be tried.</summary>
    public static byte[] HeaderOnly(int width, int height, int junkBytes = 64)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", Header(width, height));
        // These zero bytes are not framed as a chunk, and no image data or end chunk follows.
        png.Write(new byte[junkBytes]);
        return png.ToArray();
    }

    private static byte[] Header(int width, int height)
    {
        // The last three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        return ihdr;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // Type and data are joined because the checksum covers both, but not the length before
        // them.
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        // The four-byte buffer is reused for the checksum, as the length has already been written.
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    private static uint Crc(byte[] data)
    {
        // The standard CRC-32 worked bit by bit, with all bits set at the start and inverted at
        // the end. For the empty IEND chunk it gives 0xAE426082.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
