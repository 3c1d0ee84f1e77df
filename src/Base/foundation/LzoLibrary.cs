using System.Runtime.InteropServices;

namespace MiniLZO;

/// <summary>
/// The system's LZO library (liblzo2.so.2, Debian package liblzo2-2). It is initialised once, on the
/// first call; a missing library is reported then, with the package to install.
/// </summary>
internal static unsafe partial class LzoLibrary
{
    private const string kLibraryName = "liblzo2.so.2";

    // The version of the LZO headers these declarations follow (2.10).
    private const uint kHeaderVersion = 0x20a0;

    private static readonly object sm_initLock = new();
    private static volatile bool sm_initialized;

    public static void EnsureInitialized()
    {
        if (sm_initialized)
        {
            return;
        }

        lock (sm_initLock)
        {
            if (sm_initialized)
            {
                return;
            }

            int result;
            try
            {
                result = lzo_init();
            }
            catch (DllNotFoundException e)
            {
                throw new DllNotFoundException(
                    $"The LZO library {kLibraryName} could not be loaded; install the Debian package liblzo2-2.", e);
            }

            if (result != 0)
            {
                throw new InvalidOperationException(
                    $"The LZO library {kLibraryName} refused to start (lzo_init returned {result}); it does not match this platform.");
            }

            sm_initialized = true;
        }
    }

    // lzo_init() is a header macro: it hands the library the sizes of the C types the caller was built with,
    // so that a mismatched build refuses to run. On Linux long, lzo_uint, the dictionary entry and the
    // pointers are all pointer-sized, and the callback record holds six such fields.
    private static int lzo_init() => __lzo_init_v2(
        kHeaderVersion, sizeof(short), sizeof(int), nint.Size, sizeof(uint), nint.Size, nint.Size, nint.Size, nint.Size, 6 * nint.Size);

    [LibraryImport(kLibraryName)]
    private static partial int __lzo_init_v2(uint version, int s1, int s2, int s3, int s4, int s5, int s6, int s7, int s8, int s9);

    [LibraryImport(kLibraryName)]
    public static partial int lzo1x_1_compress(byte* src, nuint srcLength, byte* dst, nuint* dstLength, void* wrkmem);

    [LibraryImport(kLibraryName)]
    public static partial int lzo1x_decompress_safe(byte* src, nuint srcLength, byte* dst, nuint* dstLength, void* wrkmem);
}
