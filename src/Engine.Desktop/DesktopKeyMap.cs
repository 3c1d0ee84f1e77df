/*
 * Translates the engine's key codes into the window library's through an array indexed by the
 * numeric value of KeyCode. BuildTable fills the array once, when the type is initialised, and
 * ToWindowKey then only checks the range and reads a slot. A new engine key needs its own entry
 * here, or it translates to KeyboardKey.Null.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The window library's key for each of the engine's keys.</summary>
internal static class DesktopKeyMap
{
    /// <summary>
    /// Indexed by (int)KeyCode and only read after it is built. ToWindowKey's range check keeps
    /// Count, which equals the length, from indexing past the end.
    /// </summary>
    private static readonly KeyboardKey[] sm_keys = BuildTable();

    /// <summary>The window library's key; <see cref="KeyboardKey.Null"/> for None and Count.</summary>
    public static KeyboardKey ToWindowKey(KeyCode key) =>
        key > KeyCode.None && key < KeyCode.Count ? sm_keys[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildTable()
    {
        // Slots not assigned below keep the enum's zero value, KeyboardKey.Null, so an unmapped
        // key reads the same as None.
        var table = new KeyboardKey[(int)KeyCode.Count];
        for (var key = KeyCode.A; key <= KeyCode.Z; key++)
        {
            // Works by distance from the first letter: C is 2 after A, so it gets KeyboardKey.A +
            // 2. Both enums must keep their letters consecutive and in the same order; the digit
            // and function key loops rely on the same.
            table[(int)key] = KeyboardKey.A + (key - KeyCode.A);
        }

        for (var key = KeyCode.Digit0; key <= KeyCode.Digit9; key++)
        {
            table[(int)key] = KeyboardKey.Zero + (key - KeyCode.Digit0);
        }

        for (var key = KeyCode.F1; key <= KeyCode.F12; key++)
        {
            table[(int)key] = KeyboardKey.F1 + (key - KeyCode.F1);
        }

        table[(int)KeyCode.Space] = KeyboardKey.Space;
        table[(int)KeyCode.Enter] = KeyboardKey.Enter;
        table[(int)KeyCode.Escape] = KeyboardKey.Escape;
        table[(int)KeyCode.Backspace] = KeyboardKey.Backspace;
        table[(int)KeyCode.Tab] = KeyboardKey.Tab;
        table[(int)KeyCode.Delete] = KeyboardKey.Delete;
        table[(int)KeyCode.Insert] = KeyboardKey.Insert;
        table[(int)KeyCode.Home] = KeyboardKey.Home;
        table[(int)KeyCode.End] = KeyboardKey.End;
        table[(int)KeyCode.PageUp] = KeyboardKey.PageUp;
        table[(int)KeyCode.PageDown] = KeyboardKey.PageDown;
        table[(int)KeyCode.Left] = KeyboardKey.Left;
        table[(int)KeyCode.Right] = KeyboardKey.Right;
        table[(int)KeyCode.Up] = KeyboardKey.Up;
        table[(int)KeyCode.Down] = KeyboardKey.Down;
        table[(int)KeyCode.LeftShift] = KeyboardKey.LeftShift;
        table[(int)KeyCode.RightShift] = KeyboardKey.RightShift;
        table[(int)KeyCode.LeftControl] = KeyboardKey.LeftControl;
        table[(int)KeyCode.RightControl] = KeyboardKey.RightControl;
        table[(int)KeyCode.LeftAlt] = KeyboardKey.LeftAlt;
        table[(int)KeyCode.RightAlt] = KeyboardKey.RightAlt;
        return table;
    }
}
