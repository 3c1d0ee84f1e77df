using System.Runtime.InteropServices;

namespace UI.Tests;

internal static partial class XTestPointer
{
    /// <summary>Moves the pointer to (x, y) of the display's screen, as a person's mouse would.</summary>
    public static void MoveTo(int x, int y)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No DISPLAY to send pointer events to.");
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display \"" + display + "\" could not be opened.");
        }

        try
        {
            // Screen -1: the screen the pointer is on.
            if (XTestFakeMotionEvent(connection, -1, x, y, 0) == 0)
            {
                throw new InvalidOperationException("The X display \"" + display + "\" refused a fake motion event (no XTEST extension?).");
            }

            XSync(connection, 0);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    /// <summary>A click where the pointer is: the primary button pressed and released.</summary>
    public static void Click()
    {
        SetPrimary(true);
        SetPrimary(false);
    }

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
