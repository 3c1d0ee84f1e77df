using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Engine.AssetBundles;

/// <summary>
/// The bundle file layout, little-endian, starting at the bundle's byte offset in its file:
/// a 40-byte header ("RCAB", format version, header size, entry count, table length and
/// checksum, data length, header checksum), the table of contents (per asset: name, kind,
/// offset into the data, length, CRC-32, names of the assets it refers to), then the data.
/// The file ends exactly where the data ends.
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 40;
    public const int MaxEntries = 1 << 20;
    public const int MaxTableLength = 64 << 20;
    public const int MaxNameBytes = 4096;

    public static ReadOnlySpan<byte> Magic => "RCAB"u8;

    public readonly record struct Header(int EntryCount, int TableLength, uint TableCrc, long DataLength);

    public static void WriteHeader(Span<byte> destination, Header header)
    {
        Magic.CopyTo(destination);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], HeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], header.EntryCount);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], header.TableLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], header.TableCrc);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[20..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(destination[24..], header.DataLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[32..], Crc32.HashToUInt32(destination[..32]));
        BinaryPrimitives.WriteUInt32LittleEndian(destination[36..], 0);
    }

    /// <summary>Checks and reads a header; the reason is a short text for the log.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> source, out Header header, out string reason)
    {
        header = default;
        if (!source[..4].SequenceEqual(Magic))
        {
            reason = "not an asset bundle (bad magic)";
            return false;
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(source[4..]);
        if (version != Version)
        {
            reason = $"format version {version} is not supported (this build reads version {Version})";
            return false;
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(source[6..]) != HeaderSize
            || BinaryPrimitives.ReadUInt32LittleEndian(source[32..]) != Crc32.HashToUInt32(source[..32]))
        {
            reason = "header checksum mismatch (corrupt)";
            return false;
        }

        header = new Header(
            BinaryPrimitives.ReadInt32LittleEndian(source[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[12..]),
            BinaryPrimitives.ReadUInt32LittleEndian(source[16..]),
            BinaryPrimitives.ReadInt64LittleEndian(source[24..]));
        if (header.EntryCount < 0 || header.EntryCount > MaxEntries || header.TableLength < 0 || header.TableLength > MaxTableLength || header.DataLength < 0)
        {
            reason = "header holds impossible sizes (corrupt)";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    public static void WriteString(BinaryWriter writer, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > MaxNameBytes)
        {
            throw new ArgumentException("Name too long for a bundle: " + text);
        }

        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }

    /// <summary>Reads a length-prefixed UTF-8 text; false when it runs past the table.</summary>
    public static bool TryReadString(ReadOnlySpan<byte> table, ref int pos, out string text)
    {
        text = string.Empty;
        if (table.Length - pos < 2)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(table[pos..]);
        pos += 2;
        if (length > MaxNameBytes || table.Length - pos < length)
        {
            return false;
        }

        text = Encoding.UTF8.GetString(table.Slice(pos, length));
        pos += length;
        return true;
    }
}
