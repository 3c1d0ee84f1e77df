using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Settings of the C library's allocator for a process that runs for hours. By default glibc
/// gives threads arenas of their own and raises the size from which it maps large blocks
/// separately each time such a block is freed; the native libraries a game uses (image and
/// audio decoding, compression, SQLite) then leave freed memory in arenas that are never given
/// back, and the process grows with time while the memory in use stays flat. Two arenas and a
/// fixed 128 KiB threshold for mapped blocks and for trimming keep what is freed going back.
/// </summary>
public static partial class NativeHeapSettings
{
    private const int MTrimThreshold = -1;
    private const int MMmapThreshold = -3;
    private const int MArenaMax = -8;
    private const int LargeBlockBytes = 128 * 1024;
    private const int Arenas = 2;

    /// <summary>
    /// Applies the settings once, first thing in the process; false where they do not apply:
    /// another C library, another system, or allocator settings the user gave in the
    /// environment ("GLIBC_TUNABLES"), which are left to stand.
    /// </summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux() || !LeftToUs(Environment.GetEnvironmentVariable("GLIBC_TUNABLES")))
        {
            return false;
        }

        try
        {
            return mallopt(MArenaMax, Arenas) == 1 && mallopt(MMmapThreshold, LargeBlockBytes) == 1 && mallopt(MTrimThreshold, LargeBlockBytes) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>True unless the environment's glibc settings already name one of the allocator's.</summary>
    public static bool LeftToUs(string? tunables) =>
        string.IsNullOrEmpty(tunables) || !tunables.Contains("glibc.malloc.", StringComparison.Ordinal);

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);
}
