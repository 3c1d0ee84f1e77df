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
        using var connection = Open(name);
        return connection is not null;
    }

    /// <summary>
    /// A connection to the named display, or null when it cannot be opened (no name, no server,
    /// no X library). Holding it open while the window library connects keeps a server that
    /// resets when its last client leaves from resetting in between.
    /// </summary>
    public static X11Connection? Open(string? name)
    {
        // The name is passed explicitly: a null name would make the library read the native
        // environment, which can differ from what this process was told.
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            IntPtr display = XOpenDisplay(name);
            return display == IntPtr.Zero ? null : new X11Connection(name, display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library)]
    internal static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library)]
    internal static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Library)]
    internal static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    internal static partial int XFree(IntPtr data);

    [LibraryImport(Library)]
    internal static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}

/// <summary>An open connection to an X display, closed when disposed.</summary>
internal sealed class X11Connection : IDisposable
{
    public X11Connection(string name, IntPtr handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }

    public IntPtr Handle { get; private set; }

    public void Dispose()
    {
        if (Handle != IntPtr.Zero)
        {
            X11Display.XCloseDisplay(Handle);
            Handle = IntPtr.Zero;
        }
    }
}
