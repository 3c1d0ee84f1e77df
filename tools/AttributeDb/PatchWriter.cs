/*
 * Appends patch operations to a memory stream in call order, and ToBytes returns them with the end
 * record added. Put and Delete do not name a table, so the caller has to write Create or Select
 * first; the order is not checked here.
 */
using System.Buffers.Binary;
using System.Text;

namespace AttributeDb;

/// <summary>
/// Builds a patch file: one-byte opcodes, little-endian 32-bit integers, zero-ended ASCII names,
/// closed by the end record.
/// </summary>
public sealed class PatchWriter
{
    private readonly MemoryStream mStream = new();

    public PatchWriter Create(string table) => Named(PatchOpcode.CreateTable, table);

    public PatchWriter Drop(string table) => Named(PatchOpcode.DropTable, table);

    public PatchWriter Select(string table) => Named(PatchOpcode.SelectTable, table);

    /// <summary>
    /// Writes opcode, id, length and data, so a 3-byte record takes 1 + 4 + 4 + 3 = 12 bytes. The
    /// check comes first, so a refused record leaves the stream untouched.
    /// </summary>
    public PatchWriter Put(int id, ReadOnlySpan<byte> record)
    {
        if (id == 0 || record.Length == 0)
        {
            throw new AttributeDbException($"a patch cannot carry record {id} of {record.Length} bytes: ids and sizes are nonzero");
        }

        mStream.WriteByte((byte)PatchOpcode.PutRecord);
        WriteInt32(id);
        WriteInt32(record.Length);
        mStream.Write(record);
        return this;
    }

    public PatchWriter Delete(int id)
    {
        if (id == 0)
        {
            throw new AttributeDbException("a patch cannot delete id 0");
        }

        mStream.WriteByte((byte)PatchOpcode.DeleteRecord);
        WriteInt32(id);
        return this;
    }

    /// <summary>The file's bytes, closed by the end record.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[mStream.Length + 1];
        // GetBuffer exposes the stream's whole array, which may be longer than what was written,
        // hence the cut at Length. The end byte goes into the copy, not the stream.
        mStream.GetBuffer().AsSpan(0, (int)mStream.Length).CopyTo(bytes);
        bytes[^1] = (byte)PatchOpcode.End;
        return bytes;
    }

    private PatchWriter Named(PatchOpcode opcode, string table)
    {
        // A zero byte ends the name in the file, so one inside would cut it short, and ASCII
        // encoding would turn other characters into '?'.
        if (table.Length == 0 || table.Contains('\0') || !Ascii.IsValid(table))
        {
            throw new AttributeDbException($"table name '{table}' must be non-empty ASCII without zero characters");
        }

        mStream.WriteByte((byte)opcode);
        mStream.Write(Encoding.ASCII.GetBytes(table));
        mStream.WriteByte(0);
        return this;
    }

    private void WriteInt32(int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        // The byte order is fixed whatever the machine: 258 becomes 02 01 00 00.
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        mStream.Write(bytes);
    }
}
