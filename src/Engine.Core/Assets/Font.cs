using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A TrueType font file kept as bytes; the text renderer rasterises glyphs from it. Only
/// TrueType outlines are accepted: the glyph rasteriser reads quadratic outlines only, and collections
/// are not single fonts.
/// </summary>
public sealed class Font : Asset
{
    private Font(string name, byte[] bytes, int tableCount)
        : base(name)
    {
        Bytes = bytes;
        TableCount = tableCount;
    }

    public byte[] Bytes { get; }

    /// <summary>The number of tables in the font file's directory.</summary>
    public int TableCount { get; }

    /// <summary>Whatever the text renderer keeps for this font; none until it first uses it.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Checks the file's directory and takes the bytes; throws <see cref="AssetFormatException"/> otherwise.</summary>
    public static Font FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length < 12)
        {
            throw new AssetFormatException("font file is too short");
        }

        uint version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version == 0x4F54544F)
        {
            throw new AssetFormatException("font has CFF outlines; a TrueType font is needed");
        }

        if (version == 0x74746366)
        {
            throw new AssetFormatException("font file is a collection; extract one TrueType font");
        }

        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new AssetFormatException("not a TrueType font file");
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        if (tables == 0 || 12 + tables * 16 > bytes.Length)
        {
            throw new AssetFormatException("font table directory is truncated");
        }

        for (int i = 0; i < tables; i++)
        {
            var record = bytes.AsSpan(12 + i * 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > bytes.Length)
            {
                throw new AssetFormatException("font table runs past the end of the file");
            }
        }

        return new Font(name, bytes, tables);
    }
}
