/*
 * Asks the OpenGL driver who made it and what it is called, and stores both answers in DeviceInfo.
 * Report starts the work, TryRead holds the native library open for the length of the query, and
 * TryCallGetString finds the function pointer and calls it. Each failing step returns false with a
 * reason, which Report logs while leaving DeviceInfo untouched. A GL context must be current on
 * the calling thread, so the window has to be open first.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads the GL vendor and renderer strings. The window library loads GL itself and exports
/// its function pointers as variables, so the call goes through the loaded pointer.
/// </summary>
internal static unsafe class GraphicsDeviceQuery
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;

    /// <summary>Fills the device info's graphics fields; on failure keeps them and logs one warning.</summary>
    public static void Report()
    {
        if (TryRead(out string vendor, out string renderer, out string failure))
        {
            DeviceInfo.GraphicsDeviceVendor = vendor;
            DeviceInfo.GraphicsDeviceName = renderer;
        }
        else
        {
            EngineLog.Warning("The graphics device could not be identified: " + failure);
        }
    }

    private static bool TryRead(out string vendor, out string renderer, out string failure)
    {
        vendor = renderer = failure = string.Empty;
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out IntPtr library))
        {
            failure = "the library " + Raylib.NativeLibName + " was not found";
            return false;
        }

        try
        {
            // The call must finish before the handle is released, because the exported variable is
            // read out of the loaded library.
            return TryCallGetString(library, out vendor, out renderer, out failure);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static bool TryCallGetString(IntPtr library, out string vendor, out string renderer, out string failure)
    {
        vendor = renderer = failure = string.Empty;
        if (!NativeLibrary.TryGetExport(library, "glad_glGetString", out IntPtr slot))
        {
            failure = "glad_glGetString is not exported";
            return false;
        }

        // The export is the address of a variable, not of a function: slot is dereferenced once to
        // get the function's address. Calling slot itself would execute data.
        var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        // The variable stays null until the window library has loaded its GL functions.
        if (getString == null)
        {
            failure = "glGetString is not loaded";
            return false;
        }

        byte* vendorText = getString(GlVendor);
        byte* rendererText = getString(GlRenderer);
        if (vendorText == null || rendererText == null)
        {
            failure = "glGetString returned nothing";
            return false;
        }

        // The driver owns the returned bytes, so they are turned into managed strings and must not
        // be freed here.
        vendor = Marshal.PtrToStringUTF8((IntPtr)vendorText) ?? string.Empty;
        renderer = Marshal.PtrToStringUTF8((IntPtr)rendererText) ?? string.Empty;
        return true;
    }
}
