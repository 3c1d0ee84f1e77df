using System.Buffers.Binary;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Reads PNG files into 8-bit RGBA through StbImageSharp, the managed port of stb_image: every
/// colour type and bit depth, palette transparency, interlaced or not. Before decoding, the
/// file's chunk structure and header are checked here, so that a truncated file, a size beyond
/// <see cref="MaxPixels"/> or a palette image without a palette is refused before any pixel
/// memory is taken; a palette index beyond the palette is refused after. Anything refused
/// raises an <see cref="AssetFormatException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Images above this many pixels are refused rather than allocated.</summary>
    public const int MaxPixels = 8192 * 8192;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static DecodedImage Decode(ReadOnlySpan<byte> png)
    {
        var layout = ReadLayout(png);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports a damaged file by throwing; whatever it throws, the file is refused.
            throw new AssetFormatException("PNG file does not decode: " + ex.Message);
        }

        if (image.Width != layout.Width || image.Height != layout.Height || image.Data.Length != layout.Width * layout.Height * 4)
        {
            throw new AssetFormatException("PNG file decodes to a size its header does not give");
        }

        if (layout.Palette is not null)
        {
            CheckPaletteColours(image.Data, layout.Palette, layout.PaletteAlpha);
        }

        return new DecodedImage(image.Width, image.Height, image.Data);
    }

    /// <summary>Walks the chunks (no decompression): bounds, the header's values, the palette of a palette image.</summary>
    private static Layout ReadLayout(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new AssetFormatException("not a PNG file (bad signature)");
        }

        var layout = default(Layout);
        bool haveHeader = false;
        int colorType = 0;
        int pos = Signature.Length;
        while (true)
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
                (layout.Width, layout.Height, colorType) = ReadHeader(data);
                haveHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                layout.Palette = data.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                layout.PaletteAlpha = data.ToArray();
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        if (!haveHeader)
        {
            throw new AssetFormatException("PNG file has no header chunk");
        }

        if (colorType != 3)
        {
            layout.Palette = null;
        }
        else if (layout.Palette is null || layout.Palette.Length < 3)
        {
            throw new AssetFormatException("PNG file uses a palette but has none");
        }

        return layout;
    }

    private static (int Width, int Height, int ColorType) ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw new AssetFormatException("PNG header chunk has the wrong length");
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int bitDepth = data[8];
        int colorType = data[9];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue || (ulong)width * height > MaxPixels)
        {
            throw new AssetFormatException($"PNG size {width}x{height} is not supported");
        }

        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => throw new AssetFormatException($"PNG colour type {colorType} is not valid"),
        };
        if (!depthOk || data[10] != 0 || data[11] != 0 || data[12] > 1)
        {
            throw new AssetFormatException($"PNG bit depth {bitDepth} with colour type {colorType} is not valid");
        }

        return ((int)width, (int)height, colorType);
    }

    /// <summary>
    /// Every pixel of a palette image must be a palette colour: an index beyond the palette
    /// comes out as a colour the palette lacks (unless the palette holds that very colour,
    /// in which case it shows as such and does no harm).
    /// </summary>
    private static void CheckPaletteColours(byte[] rgba, byte[] palette, byte[]? alpha)
    {
        var colours = new HashSet<uint>();
        for (int i = 0; i + 2 < palette.Length; i += 3)
        {
            int entry = i / 3;
            byte a = alpha is not null && entry < alpha.Length ? alpha[entry] : (byte)255;
            colours.Add(Pack(palette[i], palette[i + 1], palette[i + 2], a));
        }

        for (int i = 0; i < rgba.Length; i += 4)
        {
            if (!colours.Contains(Pack(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3])))
            {
                throw new AssetFormatException("PNG file uses a palette index beyond its palette");
            }
        }
    }

    private static uint Pack(byte r, byte g, byte b, byte a) => (uint)(r | g << 8 | b << 16 | a << 24);

    private struct Layout
    {
        public int Width;
        public int Height;
        public byte[]? Palette;
        public byte[]? PaletteAlpha;
    }
}
