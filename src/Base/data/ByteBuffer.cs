using System.Buffers.Binary;
using System.Text;

/// <summary>
/// A read cursor over a byte array, used to parse patch files. Reads never go past the valid
/// length: a read that does not fit returns its empty value and leaves the position alone, so
/// the caller can wait for more bytes and parse the same record again.
/// </summary>
public sealed class ByteBuffer
{
    public byte[]? mBuffer;
    public int mPosition;
    public int mLength;

    public ByteBuffer(byte[]? buffer)
    {
        mBuffer = buffer;
        mLength = buffer?.Length ?? 0;
    }

    /// <summary>Valid bytes not read yet.</summary>
    public int Remaining => mLength - mPosition;

    public void SetData(byte[] buf, int length)
    {
        mBuffer = buf;
        mPosition = 0;
        mLength = Math.Clamp(length, 0, buf.Length);
    }

    public int GetPos() => mPosition;

    public byte ReadInt8()
    {
        if (Remaining < 1)
        {
            return 0;
        }

        return mBuffer![mPosition++];
    }

    public short ReadInt16() => TryTake(2, out var bytes) ? BinaryPrimitives.ReadInt16LittleEndian(bytes) : (short)0;

    public int ReadInt32() => TryTake(4, out var bytes) ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : 0;

    public float ReadSingle() => TryTake(4, out var bytes) ? BinaryPrimitives.ReadSingleLittleEndian(bytes) : 0f;

    /// <summary>The next <paramref name="count"/> bytes, moving past them; false, and nothing read, when fewer are there.</summary>
    private bool TryTake(int count, out ReadOnlySpan<byte> bytes)
    {
        if (Remaining < count)
        {
            bytes = default;
            return false;
        }

        bytes = mBuffer.AsSpan(mPosition, count);
        mPosition += count;
        return true;
    }

    /// <summary>The text up to the next zero byte; false, and nothing read, when the zero byte has not arrived yet.</summary>
    public bool ReadString(Encoding encoding, out string value)
    {
        var rest = mBuffer.AsSpan(mPosition, Remaining);
        int end = rest.IndexOf((byte)0);
        if (end < 0)
        {
            value = string.Empty;
            return false;
        }

        value = encoding.GetString(rest[..end]);
        mPosition += end + 1;
        return true;
    }

    public int ReadBytes(byte[] bytes, int size)
    {
        if (size < 0 || Remaining < size || bytes.Length < size)
        {
            return 0;
        }

        mBuffer.AsSpan(mPosition, size).CopyTo(bytes);
        mPosition += size;
        return size;
    }

    public void Dispose()
    {
        mBuffer = null;
        mPosition = 0;
        mLength = 0;
    }
}
