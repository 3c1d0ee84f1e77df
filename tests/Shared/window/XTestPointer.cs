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

    public static void SetPrimary(bool down)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No DISPLAY to send pointer events to.");
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display \"" + display + "\" could not be opened.");
        }

        try
        {
            if (XTestFakeButtonEvent(connection, PrimaryButton, down ? 1 : 0, 0) == 0)
            {
                throw new InvalidOperationException("The X display \"" + display + "\" refused a fake button event (no XTEST extension?).");
            }

            // Wait until the server has taken the event, so the window's next poll can see it.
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
