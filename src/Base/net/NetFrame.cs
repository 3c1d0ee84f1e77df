/// <summary>
/// The stream framing shared by both directions: a payload length as an unsigned base-128 varint
/// (seven bits per byte, least significant group first), then that many payload bytes.
/// </summary>
public static class NetFrame
{
    /// <summary>Longest prefix accepted; a longer one cannot encode any length the transport takes.</summary>
    public const int MaxPrefixLength = 5;

    /// <summary>Largest payload a received frame may carry.</summary>
    public const uint MaxRecvPayload = 524288;

    public enum LengthStatus
    {
        Complete,
        Incomplete,
        Invalid,
    }

    /// <summary>Bytes the prefix of a payload of <paramref name="length"/> bytes takes.</summary>
    public static int PrefixLength(uint length)
    {
        int bytes = 1;
        while (length >= 0x80)
        {
            length >>= 7;
            bytes++;
        }

        return bytes;
    }

    /// <summary>Writes the prefix of <paramref name="length"/> at <paramref name="offset"/>; returns its size.</summary>
    public static int WritePrefix(uint length, byte[] buffer, int offset)
    {
        int start = offset;
        while (length >= 0x80)
        {
            buffer[offset++] = (byte)(length | 0x80);
            length >>= 7;
        }

        buffer[offset++] = (byte)length;
        return offset - start;
    }

    /// <summary>
    /// Reads a prefix from the start of <paramref name="data"/>. Incomplete gives the length decoded
    /// so far; a prefix longer than <see cref="MaxPrefixLength"/> bytes, or one whose value already
    /// exceeds <paramref name="maxLength"/>, is invalid as soon as that is known.
    /// </summary>
    public static LengthStatus ReadPrefix(ReadOnlySpan<byte> data, uint maxLength, out uint length, out int prefixLength)
    {
        ulong value = 0;
        int shift = 0;
        for (int i = 0; i < data.Length; i++)
        {
            if (i == MaxPrefixLength)
            {
                break;
            }

            byte b = data[i];
            value |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if (value > maxLength)
            {
                length = 0;
                prefixLength = i + 1;
                return LengthStatus.Invalid;
            }

            if ((b & 0x80) == 0)
            {
                length = (uint)value;
                prefixLength = i + 1;
                return LengthStatus.Complete;
            }
        }

        length = (uint)value;
        prefixLength = Math.Min(data.Length, MaxPrefixLength);
        return data.Length >= MaxPrefixLength ? LengthStatus.Invalid : LengthStatus.Incomplete;
    }

    /// <summary>
    /// Hands every complete frame between <paramref name="rd"/> and <paramref name="wr"/> to
    /// <paramref name="onFrame"/> as (buffer, payload offset, payload length), then keeps room for the
    /// pending one: when it would not fit between its start and the end of the buffer, the unconsumed
    /// bytes move to the start. False on a length of 0, above <see cref="MaxRecvPayload"/> or with an
    /// over-long prefix: the stream cannot be trusted after that and the connection must close.
    /// </summary>
    public static bool Cut(byte[] buffer, ref uint rd, ref uint wr, Action<byte[], uint, uint> onFrame)
    {
        while (true)
        {
            if (rd == wr)
            {
                rd = 0;
                wr = 0;
                return true;
            }

            uint available = wr - rd;
            var status = ReadPrefix(buffer.AsSpan((int)rd, (int)available), MaxRecvPayload, out uint length, out int prefix);
            if (status == LengthStatus.Invalid || (status == LengthStatus.Complete && length == 0))
            {
                return false;
            }

            if (status == LengthStatus.Complete && available - (uint)prefix >= length)
            {
                onFrame(buffer, rd + (uint)prefix, length);
                rd += (uint)prefix + length;
                continue;
            }

            if (rd == 0)
            {
                return true;
            }

            // An unfinished prefix needs room for the longest prefix and at least the length decoded so far.
            ulong needed = status == LengthStatus.Complete ? (ulong)prefix + length : (ulong)length + MaxPrefixLength + 1;
            if ((ulong)(buffer.Length - rd) < needed)
            {
                Buffer.BlockCopy(buffer, (int)rd, buffer, 0, (int)available);
                rd = 0;
                wr = available;
            }

            return true;
        }
    }
}
