using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>GL state the window library does not report, read through the function pointers it loaded.</summary>
internal static unsafe class GlQueries
{
    private const uint MaxTextureSizeName = 0x0D33;

    /// <summary>The device's largest texture side; 4096, the smallest GL 3.3 allows, when it cannot be read.</summary>
    public static int MaxTextureSize()
    {
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library) ||
            !NativeLibrary.TryGetExport(library, "glad_glGetIntegerv", out IntPtr slot))
        {
            return 4096;
        }

        var getIntegerv = (delegate* unmanaged<uint, int*, void>)*(IntPtr*)slot;
        if (getIntegerv == null)
        {
            return 4096;
        }

        int value = 0;
        getIntegerv(MaxTextureSizeName, &value);
        return value > 0 ? value : 4096;
    }
}
