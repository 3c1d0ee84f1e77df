using System.Runtime.InteropServices;
using Crc32Hash = System.IO.Hashing.Crc32;

/// <summary>
/// The CRC-32 of zip and PNG (reflected polynomial 0xEDB88320). Results come from System.IO.Hashing,
/// which is vectorised and some twenty times faster than a table loop; the table is kept for callers
/// that compute incrementally themselves. Any thread may call it.
/// </summary>
public static class CRC32
{
    public const uint CrcSeed = 0xFFFFFFFF;

    private static readonly uint[] sm_crcTable = BuildTable();

    /// <summary>The 256-entry table of the reflected polynomial 0xEDB88320.</summary>
    public static ReadOnlySpan<uint> CrcTable => sm_crcTable;

    /// <summary>
    /// The CRC-32 of <paramref name="count"/> bytes from <paramref name="offset"/>; 0xFFFFFFFF without computing
    /// when there is nothing to read (no or empty buffer, <paramref name="count"/> below 1, offset outside the buffer).
    /// </summary>
    public static uint GetCrc(byte[]? buffer, int offset, int count)
    {
        if (buffer == null || count < 1 || offset < 0 || offset >= buffer.Length || buffer.Length == 0)
        {
            return CrcSeed;
        }

        return Crc32Hash.HashToUInt32(buffer.AsSpan(offset, count));
    }

    public static uint GetCrc(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return GetCrc(buffer, 0, buffer.Length);
    }

    /// <summary>The CRC-32 of the string's UTF-16 little-endian code units; 0xFFFFFFFF for no or an empty string.</summary>
    public static uint GetCrc(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return CrcSeed;
        }

        // A string's code units sit in memory little-endian on every platform this runs on.
        return Crc32Hash.HashToUInt32(MemoryMarshal.AsBytes(str.AsSpan()));
    }

    /// <summary>
    /// The CRC-32 of <paramref name="count"/> bytes at <paramref name="buffer"/> + <paramref name="offset"/>.
    /// With no buffer length to check against, <paramref name="offset"/> must be below <paramref name="count"/>;
    /// otherwise, as for no buffer or <paramref name="count"/> below 1, the result is 0xFFFFFFFF.
    /// </summary>
    public static unsafe uint GetCrc(byte* buffer, int offset, int count)
    {
        if (count < 1 || buffer == null || offset < 0 || offset >= count)
        {
            return CrcSeed;
        }

        return Crc32Hash.HashToUInt32(new ReadOnlySpan<byte>(buffer + offset, count));
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
