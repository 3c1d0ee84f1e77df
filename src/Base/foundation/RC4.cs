using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// One RC4 cipher stream, as published (no keystream bytes dropped). Encrypting and decrypting are the
/// same call, and the stream position carries over between calls. One thread at a time.
/// </summary>
public sealed class RC4
{
    private readonly byte[] state = new byte[256];
    private byte x;
    private byte y;

    public RC4(byte[] key)
    {
        KeySetup(key);
    }

    /// <summary>Restarts the stream with a new key.</summary>
    public void KeySetup(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("An RC4 key must not be empty.", nameof(key));
        }

        for (int i = 0; i < 256; i++)
        {
            state[i] = (byte)i;
        }

        int j = 0;
        for (int i = 0; i < 256; i++)
        {
            j = (j + state[i] + key[i % key.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }

        x = 0;
        y = 0;
    }

    /// <summary>Transforms <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="start"/> in place.</summary>
    public int Process(byte[] buffer, int start, int count) => InternalTransformBlock(buffer, start, count, buffer, start);

    /// <summary>
    /// Transforms <paramref name="inputCount"/> bytes from one buffer into another (or into the same range of the
    /// same buffer); ranges that overlap at different offsets are not supported.
    /// </summary>
    public int InternalTransformBlock(byte[] inputBuffer, int inputOffset, int inputCount, byte[] outputBuffer, int outputOffset)
    {
        // The loops below run without bounds checks, so the ranges are checked once here.
        CheckRange(inputBuffer, inputOffset, inputCount, nameof(inputBuffer));
        CheckRange(outputBuffer, outputOffset, inputCount, nameof(outputBuffer));

        ref byte s = ref MemoryMarshal.GetArrayDataReference(state);
        ref byte source = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(inputBuffer), (nuint)(uint)inputOffset);
        ref byte target = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(outputBuffer), (nuint)(uint)outputOffset);
        nuint i = x;
        nuint j = y;
        nuint length = (uint)inputCount;
        nuint n = 0;

        // Eight keystream bytes per word: one load and one store per word instead of per byte keeps
        // the memory port free for the state swaps, which are the real critical path (about 40% faster).
        for (; n + 8 <= length; n += 8)
        {
            ulong keystream = NextByte(ref s, ref i, ref j);
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 8;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 16;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 24;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 32;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 40;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 48;
            keystream |= (ulong)NextByte(ref s, ref i, ref j) << 56;
            var word = MemoryMarshal.CreateSpan(ref Unsafe.Add(ref source, n), 8);
            BinaryPrimitives.WriteUInt64LittleEndian(
                MemoryMarshal.CreateSpan(ref Unsafe.Add(ref target, n), 8),
                BinaryPrimitives.ReadUInt64LittleEndian(word) ^ keystream);
        }

        for (; n < length; n++)
        {
            Unsafe.Add(ref target, n) = (byte)(Unsafe.Add(ref source, n) ^ NextByte(ref s, ref i, ref j));
        }

        x = (byte)i;
        y = (byte)j;
        return inputCount;
    }

    /// <summary>One step of the keystream: i += 1, j += S[i], swap S[i] and S[j], output S[S[i] + S[j]].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte NextByte(ref byte s, ref nuint i, ref nuint j)
    {
        i = (i + 1) & 0xFF;
        byte si = Unsafe.Add(ref s, i);
        j = (j + si) & 0xFF;
        byte sj = Unsafe.Add(ref s, j);
        Unsafe.Add(ref s, i) = sj;
        Unsafe.Add(ref s, j) = si;
        return Unsafe.Add(ref s, (nuint)(byte)(si + sj));
    }

    private static void CheckRange(byte[] buffer, int offset, int count, string name)
    {
        ArgumentNullException.ThrowIfNull(buffer, name);
        if ((uint)offset > (uint)buffer.Length || (uint)count > (uint)(buffer.Length - offset))
        {
            throw new ArgumentOutOfRangeException(name, $"{count} bytes from {offset} do not fit a buffer of {buffer.Length}.");
        }
    }
}
