using System.Runtime.InteropServices;

namespace UI.Tests;

/// <summary>
/// Types on the X display's keyboard through the X test extension (with <see cref="XTestPointer"/>,
/// whose file it needs), so that the window receives the key and character events it would get
/// from a person. Lower-case letters, digits and the space only: characters whose key needs no
/// modifier on any keyboard map.
/// </summary>
internal static partial class XTestKeyboard
{
    private const string XLib = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    /// <summary>Presses and releases the key of <paramref name="c"/>.</summary>
    public static void Type(char c)
    {
        if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or ' '))
        {
            throw new ArgumentOutOfRangeException(nameof(c), c, "only lower-case letters, digits and the space are typed");
        }

        // The Latin-1 key symbols are the characters' own codes.
        XTestPointer.Send("a fake key event", connection =>
        {
            byte keycode = XKeysymToKeycode(connection, c);
            if (keycode == 0)
            {
                throw new InvalidOperationException("The X display has no key for \"" + c + "\"");
            }

            return XTestFakeKeyEvent(connection, keycode, 1, 0) != 0 && XTestFakeKeyEvent(connection, keycode, 0, 0) != 0;
        });
    }

    [LibraryImport(XLib)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(XTest)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
