using System.Runtime.InteropServices;

namespace UI.Tests;

/// <summary>
/// Presses and releases the primary button of the X display's pointer through the X test
/// extension, so that the window receives the button events it would get from a person.
/// </summary>
internal static partial class XTestPointer
{
    private const string XLib = "libX11.so.6";
    private const string XTest = "libXtst.so.6";
    private const uint PrimaryButton = 1;

    public static void SetPrimary(bool down) =>
        Send("a fake button event", connection => XTestFakeButtonEvent(connection, PrimaryButton, down ? 1 : 0, 0) != 0);

    /// <summary>
    /// Opens the display of DISPLAY, lets <paramref name="fake"/> send its events (false when the
    /// server refused one), and waits until the server has taken them, so the window's next poll sees them.
    /// </summary>
    internal static void Send(string what, Func<IntPtr, bool> fake)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No DISPLAY to send " + what + " to.");
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display \"" + display + "\" could not be opened.");
        }

        try
        {
            if (!fake(connection))
            {
                throw new InvalidOperationException("The X display \"" + display + "\" refused " + what + " (no XTEST extension?).");
            }

            XSync(connection, 0);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [LibraryImport(XLib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(XLib)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(XLib)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
}
