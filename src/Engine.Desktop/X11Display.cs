using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Tries the X display before the window library does: its native part is built for X11 only
/// and takes the process down when the display cannot be opened.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>Whether the named display accepts a connection; false for no name or no X library.</summary>
    public static bool CanOpen(string? name)
    {
        // The name is passed explicitly: a null name would make the library read the native
        // environment, which can differ from what this process was told.
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
