using System.Runtime.InteropServices;

namespace UI.Tests;

internal static partial class XTestPointer
{
    /// <summary>Moves the pointer to (x, y) of the display's screen, as a person's mouse would.</summary>
    public static void MoveTo(int x, int y) =>
        // Screen -1: the screen the pointer is on.
        Send("a fake motion event", connection => XTestFakeMotionEvent(connection, -1, x, y, 0) != 0);

    /// <summary>A click where the pointer is: the primary button pressed and released.</summary>
    public static void Click()
    {
        SetPrimary(true);
        SetPrimary(false);
    }

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
