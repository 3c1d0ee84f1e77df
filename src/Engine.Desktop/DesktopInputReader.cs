/*
 * Fills the caller's input frame by polling the window; the desktop frame loop calls it before
 * submitting that frame to the engine, so held state is sampled once per frame while typed text is
 * drained from a queue.
 */
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Copies the window's pointer and keyboard state into the engine's reused input frame.</summary>
internal static class DesktopInputReader
{
    private static readonly (PointerButton Engine, MouseButton Window)[] sm_buttons =
    [
        (PointerButton.Primary, MouseButton.Left),
        (PointerButton.Secondary, MouseButton.Right),
        (PointerButton.Middle, MouseButton.Middle),
    ];

    public static void Read(InputFrame frame)
    {
        frame.ClearTransient();
        frame.PointerPosition = Raylib.GetMousePosition();
        frame.PointerPresent = Raylib.IsCursorOnScreen();
        frame.ScrollDelta = Raylib.GetMouseWheelMoveV();
        foreach (var (engineButton, windowButton) in sm_buttons)
        {
            frame.SetButton(engineButton, Raylib.IsMouseButtonDown(windowButton));
        }

        // Count is an exclusive bound, so a key valued outside None + 1 to Count - 1 is never
        // polled.
        for (var key = KeyCode.None + 1; key < KeyCode.Count; key++)
        {
            frame.SetKey(key, Raylib.IsKeyDown(DesktopKeyMap.ToWindowKey(key)));
        }

        ReadTypedText(frame);
    }

    private static void ReadTypedText(InputFrame frame)
    {
        Span<char> utf16 = stackalloc char[2];
        int codePoint;
        // Each call takes one queued character and 0 means empty, so several typed within one
        // frame all arrive, in order.
        while ((codePoint = Raylib.GetCharPressed()) != 0)
        {
            // Surrogate values and those above 0x10FFFF fail here; skipping just that one keeps
            // the rest of the queue.
            if (!Rune.TryCreate(codePoint, out var rune))
            {
                continue;
            }

            // U+1F600 gives length 2 (D83D, DE00), the longest case, so the two-char buffer always
            // suffices.
            int length = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < length; i++)
            {
                frame.AddTypedChar(utf16[i]);
            }
        }
    }
}
