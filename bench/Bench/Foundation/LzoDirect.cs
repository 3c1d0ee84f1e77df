/*
 * Raw pointers go straight to the native library, so callers must pin their buffers and call Init
 * before the other functions.
 */
using System.Runtime.InteropServices;

/// <summary>liblzo2 called with no wrapper, as the yardstick for the codec's own overhead.</summary>
internal static unsafe partial class LzoDirect
{
    private const string kLibrary = "liblzo2.so.2";

    public static void Init()
    {
        // Any non-zero result stops the setup before a native call is timed.
        if (__lzo_init_v2(0x20a0, 2, 4, 8, 4, 8, 8, 8, 8, 48) != 0)
        {
            throw new InvalidOperationException("lzo_init failed");
        }
    }

    [LibraryImport(kLibrary)]
    public static partial int lzo1x_1_compress(byte* src, nuint srcLength, byte* dst, nuint* dstLength, void* wrkmem);

    /// <summary>
    /// On entry dstLength holds the room in dst, and on return the bytes written.
    /// </summary>
    [LibraryImport(kLibrary)]
    public static partial int lzo1x_decompress_safe(byte* src, nuint srcLength, byte* dst, nuint* dstLength, void* wrkmem);

    [LibraryImport(kLibrary)]
    private static partial int __lzo_init_v2(uint version, int s1, int s2, int s3, int s4, int s5, int s6, int s7, int s8, int s9);
}
