using System.Runtime.InteropServices;

namespace UI.Tests;

/// <summary>
/// Types on the X display's keyboard through the X test extension, so that the window receives
/// the key and character events it would get from a person. Lower-case letters, digits and the
/// space only: characters whose key needs no modifier on any keyboard map.
/// </summary>
internal static partial class XTestKeyboard
{
    private const string XLib = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    /// <summary>The X key symbol of the Return key.</summary>
    public const ulong Return = 0xFF0D;

    /// <summary>Presses and releases the key of <paramref name="c"/>.</summary>
    public static void Type(char c)
    {
        if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or ' '))
        {
            throw new ArgumentOutOfRangeException(nameof(c), c, "only lower-case letters, digits and the space are typed");
        }

        // The Latin-1 key symbols are the characters' own codes.
        Tap(c);
    }

    /// <summary>Presses and releases the key of the X key symbol <paramref name="keysym"/>.</summary>
    public static void Tap(ulong keysym)
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("No DISPLAY to send key events to.");
        IntPtr connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero)
        {
            throw new InvalidOperationException("The X display \"" + display + "\" could not be opened.");
        }

        try
        {
            byte keycode = XKeysymToKeycode(connection, (nuint)keysym);
            if (keycode == 0)
            {
                throw new InvalidOperationException("The X display \"" + display + "\" has no key for the symbol 0x" + keysym.ToString("X"));
            }

            if (XTestFakeKeyEvent(connection, keycode, 1, 0) == 0 || XTestFakeKeyEvent(connection, keycode, 0, 0) == 0)
            {
                throw new InvalidOperationException("The X display \"" + display + "\" refused a fake key event (no XTEST extension?).");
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

    [LibraryImport(XLib)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
