using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// Reads PNG files into 8-bit RGBA: every colour type, bit depths 1 to 16, palette
/// transparency, non-interlaced. Anything else is refused with an <see cref="AssetFormatException"/>.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Images above this many pixels are refused rather than allocated.</summary>
    public const int MaxPixels = 8192 * 8192;

    public static DecodedImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new AssetFormatException("not a PNG file (bad signature)");
        }

        var header = default(Header);
        bool haveHeader = false;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var compressed = new MemoryStream();
        int pos = Signature.Length;
        bool ended = false;
        while (!ended)
        {
            if (png.Length - pos < 12)
            {
                throw new AssetFormatException("PNG file is truncated");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (length > int.MaxValue || png.Length - pos - 12 < (long)length)
            {
                throw new AssetFormatException("PNG chunk runs past the end of the file");
            }

            var data = png.Slice(pos + 8, (int)length);
            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                header = ReadHeader(data);
                haveHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                paletteAlpha = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
        }

        if (!haveHeader)
        {
            throw new AssetFormatException("PNG file has no header chunk");
        }

        if (header.ColorType == 3 && palette is null)
        {
            throw new AssetFormatException("PNG file uses a palette but has none");
        }

        var raw = Inflate(compressed, header);
        Unfilter(raw, header);
        return new DecodedImage(header.Width, header.Height, ToRgba(raw, header, palette, paletteAlpha));
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new AssetFormatException("PNG header chunk has the wrong length");
        }

        var h = new Header
        {
            Width = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data), int.MaxValue)),
            Height = checked((int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue)),
            BitDepth = data[8],
            ColorType = data[9],
        };
        if (h.Width <= 0 || h.Height <= 0 || (long)h.Width * h.Height > MaxPixels)
        {
            throw new AssetFormatException($"PNG size {h.Width}x{h.Height} is not supported");
        }

        h.Channels = h.ColorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new AssetFormatException($"PNG colour type {h.ColorType} is not valid"),
        };
        bool depthOk = h.ColorType switch
        {
            0 => h.BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => h.BitDepth is 1 or 2 or 4 or 8,
            _ => h.BitDepth is 8 or 16,
        };
        if (!depthOk || data[10] != 0 || data[11] != 0)
        {
            throw new AssetFormatException($"PNG bit depth {h.BitDepth} with colour type {h.ColorType} is not valid");
        }

        if (data[12] != 0)
        {
            throw new AssetFormatException("interlaced PNG files are not supported; save it without interlacing");
        }

        h.BitsPerPixel = h.Channels * h.BitDepth;
        h.Stride = (h.Width * h.BitsPerPixel + 7) / 8;
        return h;
    }

    private static byte[] Inflate(MemoryStream compressed, Header h)
    {
        long expected = (long)(h.Stride + 1) * h.Height;
        var raw = new byte[expected];
        compressed.Position = 0;
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            zlib.ReadExactly(raw);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException)
        {
            throw new AssetFormatException("PNG image data is corrupt or truncated");
        }

        return raw;
    }

    private static void Unfilter(byte[] raw, Header h)
    {
        int bpp = Math.Max(1, h.BitsPerPixel / 8);
        int rowLength = h.Stride + 1;
        for (int y = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * rowLength + 1, h.Stride);
            var prior = y == 0 ? Span<byte>.Empty : raw.AsSpan((y - 1) * rowLength + 1, h.Stride);
            byte filter = raw[y * rowLength];
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = bpp; i < row.Length; i++)
                    {
                        row[i] += row[i - bpp];
                    }

                    break;
                case 2:
                    for (int i = 0; i < prior.Length; i++)
                    {
                        row[i] += prior[i];
                    }

                    break;
                case 3:
                    for (int i = 0; i < row.Length; i++)
                    {
                        int left = i >= bpp ? row[i - bpp] : 0;
                        int up = prior.IsEmpty ? 0 : prior[i];
                        row[i] += (byte)((left + up) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < row.Length; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = prior.IsEmpty ? 0 : prior[i];
                        int c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
                        row[i] += Paeth(a, b, c);
                    }

                    break;
                default:
                    throw new AssetFormatException($"PNG row {y} has an unknown filter {filter}");
            }
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static byte[] ToRgba(byte[] raw, Header h, byte[]? palette, byte[]? alpha)
    {
        var rgba = new byte[h.Width * h.Height * 4];
        int rowLength = h.Stride + 1;
        for (int y = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * rowLength + 1, h.Stride);
            for (int x = 0; x < h.Width; x++)
            {
                int o = (y * h.Width + x) * 4;
                switch (h.ColorType)
                {
                    case 0:
                    {
                        byte g = Scale(Sample(row, x, 0, h), h.BitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = 255;
                        break;
                    }

                    case 2:
                        rgba[o] = Scale(Sample(row, x, 0, h), h.BitDepth);
                        rgba[o + 1] = Scale(Sample(row, x, 1, h), h.BitDepth);
                        rgba[o + 2] = Scale(Sample(row, x, 2, h), h.BitDepth);
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                    {
                        int index = Sample(row, x, 0, h);
                        if (index * 3 + 2 >= palette!.Length)
                        {
                            throw new AssetFormatException($"PNG pixel uses palette entry {index}, which does not exist");
                        }

                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        rgba[o + 3] = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
                        break;
                    }

                    case 4:
                    {
                        byte g = Scale(Sample(row, x, 0, h), h.BitDepth);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        rgba[o + 3] = Scale(Sample(row, x, 1, h), h.BitDepth);
                        break;
                    }

                    default:
                        rgba[o] = Scale(Sample(row, x, 0, h), h.BitDepth);
                        rgba[o + 1] = Scale(Sample(row, x, 1, h), h.BitDepth);
                        rgba[o + 2] = Scale(Sample(row, x, 2, h), h.BitDepth);
                        rgba[o + 3] = Scale(Sample(row, x, 3, h), h.BitDepth);
                        break;
                }
            }
        }

        return rgba;
    }

    /// <summary>The raw value of one channel of one pixel, at the image's bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int x, int channel, Header h)
    {
        switch (h.BitDepth)
        {
            case 8:
                return row[x * h.Channels + channel];
            case 16:
                return BinaryPrimitives.ReadUInt16BigEndian(row[((x * h.Channels + channel) * 2)..]);
            default:
            {
                int bit = x * h.BitDepth;
                int shift = 8 - h.BitDepth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << h.BitDepth) - 1);
            }
        }
    }

    private static byte Scale(int value, int bitDepth) => bitDepth switch
    {
        8 => (byte)value,
        16 => (byte)(value >> 8),
        _ => (byte)(value * 255 / ((1 << bitDepth) - 1)),
    };

    private struct Header
    {
        public int Width;
        public int Height;
        public int BitDepth;
        public int ColorType;
        public int Channels;
        public int BitsPerPixel;
        public int Stride;
    }
}
