/*
 * Calls the native liblzo2 so that tests can compare the managed codec's output with it byte for
 * byte. The static constructor initialises the library before the first Compress, and a failure
 * there makes the class unusable.
 */
using System.Runtime.InteropServices;

/// <summary>liblzo2 called directly, to compare the codec's output with the library's own.</summary>
internal static unsafe partial class LzoReference
{
    private const string kLibrary = "liblzo2.so.2";

    static LzoReference()
    {
        int result = __lzo_init_v2(0x20a0, 2, 4, 8, 4, 8, 8, 8, 8, 48);
        if (result != 0)
        {
            throw new InvalidOperationException($"lzo_init returned {result}");
        }
    }

    public static byte[] Compress(byte[] input)
    {
        // Incompressible input grows, so the output gets room for the worst case: 1000 bytes get
        // 1000 + 62 + 67 = 1129.
        var output = new byte[input.Length + input.Length / 16 + 67];
        var work = new byte[16384 * 8];
        nuint length = 0;
        // An empty input pins to a null pointer, passed with a length of 0.
        fixed (byte* source = input)
        fixed (byte* target = output)
        fixed (byte* wrkmem = work)
        {
            Assert.Equal(0, lzo1x_1_compress(source, (nuint)input.Length, target, &length, wrkmem));
        }

        return output[..(int)length];
    }

    [LibraryImport(kLibrary)]
    private static partial int __lzo_init_v2(uint version, int s1, int s2, int s3, int s4, int s5, int s6, int s7, int s8, int s9);

    [LibraryImport(kLibrary)]
    private static partial int lzo1x_1_compress(byte* src, nuint srcLength, byte* dst, nuint* dstLength, void* wrkmem);
}
