/*
 * Builds PNG files in memory from raw 8-bit samples. Encode filters the rows, compresses them as
 * one zlib stream and wraps the result in chunks, each framed by Chunk with its length and
 * checksum. Gradient makes an RGBA image by formula and passes it through Encode with filter 4,
 * handing back both the file and the samples a decoder should return.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Assets.Tests;

/// <summary>Writes PNG files the way other encoders do, with a chosen colour type and row filter.</summary>
public static class TestPng
{
    /// <param name="samples">Per row, Width × channels bytes of 8-bit samples (palette indices for type 3).</param>
    public static byte[] Encode(int width, int height, byte colorType, byte[] samples, byte filter = 0, byte[]? palette = null, byte[]? alpha = null)
    {
        // Type 3 holds one palette index per pixel and type 4 grey plus alpha; anything unlisted,
        // 6 included, counts as four channels. A row of 5 pixels in type 2 is thus 15 bytes.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(filter);
            for (int i = 0; i < stride; i++)
            {
                int x = samples[y * stride + i];
                // Neighbours outside the image count as 0, as PNG filtering requires.
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the low byte: sample 5 with prediction 10 is stored as 251, and a
                // decoder gets 261, which wraps to 5.
                raw.WriteByte((byte)(x - predicted));
            }
        }

        var compressed = new MemoryStream();
        // Disposing the stream writes its final data, so this block must end before the compressed
        // bytes are read.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        // PNG wants the palette before tRNS, and both before IDAT.
        if (palette is not null)
        {
            Chunk(png, "PLTE", palette);
        }

        if (alpha is not null)
        {
            Chunk(png, "tRNS", alpha);
        }

        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An RGBA image whose pixel (x, y) is (x * 10, y * 10, x + y, 255 - x).</summary>
    public static byte[] Gradient(int width, int height, out byte[] rgba)
    {
        rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = (byte)(x * 10);
                rgba[o + 1] = (byte)(y * 10);
                rgba[o + 2] = (byte)(x + y);
                rgba[o + 3] = (byte)(255 - x);
            }
        }

        return Encode(width, height, 6, rgba, filter: 4);
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a=10, b=20, c=15, p is 15 and c wins at distance 0. Ties go to a, then b, and a
        // decoder must break them alike.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        png.Write(typed);
        // The checksum covers type and data, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typed));
        png.Write(word);
    }
}
