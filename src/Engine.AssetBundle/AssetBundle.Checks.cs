/*
 * Decides whether a bundle file may be opened. LoadFromFile calls ReadTable, which checks the
 * header, the exact file length and the table's checksum, then has ParseTable build the entries
 * and VerifyData read through every asset. The order matters, as each step relies on sizes the
 * earlier ones have accepted. The first failure ends the work with null and a reason, which
 * LoadFromFile logs before it closes the file.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

namespace Engine.AssetBundles;

/// <summary>The checks made on open: header, table of contents, every entry's bounds and every asset's checksum.</summary>
public sealed partial class AssetBundle
{
    /// <summary>
    /// The handle stays the caller's to dispose. Use dataStart only when a table is returned; entry
    /// offsets count from it.
    /// </summary>
    private static Dictionary<string, BundleEntry>? ReadTable(SafeFileHandle file, long offset, out long dataStart, out string reason)
    {
        dataStart = 0;
        long fileLength = RandomAccess.GetLength(file);
        Span<byte> headerBytes = stackalloc byte[BundleFormat.HeaderSize];
        // Subtracting the offset, already known not to be negative, avoids the overflow that
        // adding the header size to a huge offset could cause.
        if (offset < 0 || fileLength - offset < BundleFormat.HeaderSize || RandomAccess.Read(file, headerBytes, offset) != BundleFormat.HeaderSize)
        {
            reason = $"the file is {fileLength} bytes, too short for a bundle header (truncated)";
            return null;
        }

        if (!BundleFormat.TryReadHeader(headerBytes, out var header, out reason))
        {
            return null;
        }

        long tableStart = offset + BundleFormat.HeaderSize;
        dataStart = tableStart + header.TableLength;
        long expectedLength = dataStart + header.DataLength;
        // Bytes may precede the bundle but none may follow it. With offset 1000, a table of 200
        // and data of 5000, the file must be 6200 bytes plus the header.
        if (fileLength != expectedLength)
        {
            reason = fileLength < expectedLength
                ? $"the file is {fileLength} bytes but the bundle needs {expectedLength} (truncated)"
                : $"the file is {fileLength} bytes but the bundle ends at {expectedLength} (trailing bytes)";
            return null;
        }

        var table = new byte[header.TableLength];
        if (RandomAccess.Read(file, table, tableStart) != table.Length || Crc32.HashToUInt32(table) != header.TableCrc)
        {
            reason = "table of contents checksum mismatch (corrupt)";
            return null;
        }

        var entries = ParseTable(table, header, out reason);
        if (entries is null || !VerifyData(file, dataStart, entries, out reason))
        {
            return null;
        }

        return entries;
    }

    private static Dictionary<string, BundleEntry>? ParseTable(ReadOnlySpan<byte> table, BundleFormat.Header header, out string reason)
    {
        var entries = new Dictionary<string, BundleEntry>(header.EntryCount, StringComparer.Ordinal);
        int pos = 0;
        for (int i = 0; i < header.EntryCount; i++)
        {
            // The fixed part after the name is 23 bytes: kind 1, offset 8, length 8, checksum 4,
            // dependency count 2.
            if (!BundleFormat.TryReadString(table, ref pos, out string name) || table.Length - pos < 23)
            {
                reason = $"table of contents entry {i} is cut short (corrupt)";
                return null;
            }

            var kind = (AssetKind)table[pos];
            long entryOffset = BinaryPrimitives.ReadInt64LittleEndian(table[(pos + 1)..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(table[(pos + 9)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(pos + 17)..]);
            int dependencyCount = BinaryPrimitives.ReadUInt16LittleEndian(table[(pos + 21)..]);
            pos += 23;
            var dependencies = new string[dependencyCount];
            for (int d = 0; d < dependencyCount; d++)
            {
                if (!BundleFormat.TryReadString(table, ref pos, out dependencies[d]))
                {
                    reason = $"table of contents entry '{name}' is cut short (corrupt)";
                    return null;
                }
            }

            if (!Enum.IsDefined(kind))
            {
                reason = $"asset '{name}' has an unknown kind {(byte)kind}";
                return null;
            }

            // Written as a subtraction so that offset plus length cannot overflow. With 100 data
            // bytes and length 40, offset 60 passes and 61 fails. The int limit is there because
            // ReadEntry loads an asset into one array.
            if (entryOffset < 0 || length < 0 || length > int.MaxValue || entryOffset > header.DataLength - length)
            {
                reason = $"asset '{name}' lies outside the bundle's data (corrupt)";
                return null;
            }

            // Names compare ordinally, so "Icon" and "icon" are two assets.
            if (!entries.TryAdd(name, new BundleEntry(name, kind, entryOffset, length, crc, dependencies)))
            {
                reason = $"asset '{name}' is listed twice (corrupt)";
                return null;
            }
        }

        if (pos != table.Length)
        {
            reason = "table of contents has trailing bytes (corrupt)";
            return null;
        }

        reason = string.Empty;
        return entries;
    }

    private static bool VerifyData(SafeFileHandle file, long dataStart, Dictionary<string, BundleEntry> entries, out string reason)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            var crc = new Crc32();
            foreach (var entry in entries.Values)
            {
                // One Crc32 serves all entries, so the previous asset's state must be cleared.
                crc.Reset();
                for (long done = 0; done < entry.Length;)
                {
                    // Assets are read in pieces to keep memory small. With a 65536-byte buffer,
                    // 150000 bytes take 65536, 65536 and 18928.
                    int chunk = (int)Math.Min(buffer.Length, entry.Length - done);
                    int read = RandomAccess.Read(file, buffer.AsSpan(0, chunk), dataStart + entry.Offset + done);
                    // Zero means the end of the file; without this exit the loop would never
                    // advance.
                    if (read <= 0)
                    {
                        reason = $"asset '{entry.Name}' is cut short (truncated)";
                        return false;
                    }

                    // A read may fill only part of the chunk, and the rest of the rented buffer
                    // holds old bytes, so just the bytes read are counted.
                    crc.Append(buffer.AsSpan(0, read));
                    done += read;
                }

                if (crc.GetCurrentHashAsUInt32() != entry.Crc)
                {
                    reason = $"asset '{entry.Name}' checksum mismatch (corrupt)";
                    return false;
                }
            }

            reason = string.Empty;
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
