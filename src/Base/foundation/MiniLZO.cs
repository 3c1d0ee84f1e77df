using System.Runtime.InteropServices;

namespace MiniLZO;

/// <summary>
/// LZO1X-1 compression and bounds-checked decompression of byte buffers, on the system's LZO library.
/// No state is shared between calls (the compressor's work area is allocated per call), so any thread may call.
/// </summary>
public static unsafe class MiniLZO
{
    /// <summary>The compressor's work area: 16384 dictionary entries of one machine word each.</summary>
    private static readonly nuint sm_workMemorySize = (nuint)(16384 * nint.Size);

    /// <summary>The de Bruijn lookup for counting trailing zero bits with the multiplier 0x077CB531.</summary>
    private static ReadOnlySpan<byte> MultiplyDeBruijnBitPosition =>
    [
        0, 1, 28, 2, 29, 14, 24, 3, 30, 22, 20, 15, 25, 17, 4, 8,
        31, 27, 13, 23, 21, 19, 16, 7, 26, 12, 18, 6, 11, 5, 10, 9,
    ];

    /// <summary>The LZO1X-1 compressed form of the whole input, in an array of exactly the compressed length.</summary>
    public static byte[] Compress(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        nuint bound = WorstCaseLength((uint)input.Length);
        byte* scratch = (byte*)NativeMemory.Alloc(bound);
        try
        {
            uint written;
            fixed (byte* source = &MemoryMarshal.GetArrayDataReference(input))
            {
                Compress(source, (uint)input.Length, scratch, out written);
            }

            var compressed = GC.AllocateUninitializedArray<byte>((int)written);
            new ReadOnlySpan<byte>(scratch, (int)written).CopyTo(compressed);
            return compressed;
        }
        finally
        {
            NativeMemory.Free(scratch);
        }
    }

    /// <summary>
    /// Compresses <paramref name="size_in"/> bytes at <paramref name="r"/> into <paramref name="w"/>, which must hold
    /// at least size_in + size_in / 16 + 67 bytes; <paramref name="size_out"/> receives the compressed length.
    /// </summary>
    public static void Compress(byte* r, uint size_in, byte* w, out uint size_out)
    {
        void* wrkmem = NativeMemory.Alloc(sm_workMemorySize);
        try
        {
            nuint written = 0;
            lzo1x_1_compress(r, size_in, w, ref written, wrkmem);
            size_out = (uint)written;
        }
        finally
        {
            NativeMemory.Free(wrkmem);
        }
    }

    /// <summary>
    /// Decompresses the whole of <paramref name="in"/> into <paramref name="out"/> and returns the bytes written.
    /// It never writes past <paramref name="out"/> nor reads past <paramref name="in"/>: on truncated or corrupt
    /// input it stops there and returns what was written until then, so compare the result with the stored length.
    /// </summary>
    public static uint Decompress(byte[] @in, byte[] @out)
    {
        ArgumentNullException.ThrowIfNull(@in);
        ArgumentNullException.ThrowIfNull(@out);
        uint written = (uint)@out.Length;
        fixed (byte* source = &MemoryMarshal.GetArrayDataReference(@in))
        fixed (byte* target = &MemoryMarshal.GetArrayDataReference(@out))
        {
            Decompress(source, (uint)@in.Length, target, ref written);
        }

        return written;
    }

    /// <summary>
    /// Decompresses <paramref name="size_in"/> bytes at <paramref name="r"/> into <paramref name="w"/>.
    /// <paramref name="size_out"/> gives the room at <paramref name="w"/> and receives the bytes written.
    /// </summary>
    public static void Decompress(byte* r, uint size_in, byte* w, ref uint size_out)
    {
        if (size_in == 0)
        {
            size_out = 0;
            return;
        }

        nuint written = size_out;
        lzo1x_decompress(r, size_in, w, ref written, null);
        size_out = (uint)written;
    }

    /// <summary>Trailing zero bits of <paramref name="v"/> (0 for 0).</summary>
    public static uint lzo_bitops_ctz32(uint v) =>
        MultiplyDeBruijnBitPosition[(int)(((v & (0 - v)) * 0x077CB531u) >> 27)];

    /// <summary>LZO1X-1 compression; always returns 0 (LZO_E_OK).</summary>
    internal static int lzo1x_1_compress(byte* @in, nuint in_len, byte* @out, ref nuint out_len, void* wrkmem)
    {
        LzoLibrary.EnsureInitialized();
        fixed (nuint* length = &out_len)
        {
            return LzoLibrary.lzo1x_1_compress(@in, in_len, @out, length, wrkmem);
        }
    }

    /// <summary>
    /// Bounds-checked LZO1X decompression. <paramref name="out_len"/> gives the room at <paramref name="out"/> and
    /// receives the bytes written. Returns 0 when the input was consumed exactly, -8 when input is left over,
    /// -4 when the input ran out, -5 when the output would overflow, -6 when a match points before the output.
    /// </summary>
    internal static int lzo1x_decompress(byte* @in, nuint in_len, byte* @out, ref nuint out_len, void* wrkmem)
    {
        LzoLibrary.EnsureInitialized();
        fixed (nuint* length = &out_len)
        {
            return LzoLibrary.lzo1x_decompress_safe(@in, in_len, @out, length, wrkmem);
        }
    }

    private static nuint WorstCaseLength(uint inputLength)
    {
        ulong bound = inputLength + (ulong)(inputLength / 16) + 67;
        if (bound > (ulong)Array.MaxLength)
        {
            throw new ArgumentException($"{inputLength} bytes are too many to compress into one array.", nameof(inputLength));
        }

        return (nuint)bound;
    }
}
