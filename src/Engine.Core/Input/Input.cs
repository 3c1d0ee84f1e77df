using System.Numerics;

namespace Engine;

/// <summary>
/// Keyboard and pointer state for the current frame, with presses and releases found by
/// comparing it with the previous frame's.
/// </summary>
public static class Input
{
    private static readonly InputFrame sm_current = new();
    private static readonly InputFrame sm_previous = new();

    public static Vector2 PointerPosition => sm_current.PointerPosition;

    public static bool PointerPresent => sm_current.PointerPresent;

    public static Vector2 ScrollDelta => sm_current.ScrollDelta;

    /// <summary>Text typed during this frame.</summary>
    public static ReadOnlySpan<char> TypedChars => sm_current.TypedChars;

    public static bool GetKey(KeyCode key) => sm_current.IsKeyDown(key);

    public static bool GetKeyDown(KeyCode key) => sm_current.IsKeyDown(key) && !sm_previous.IsKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => !sm_current.IsKeyDown(key) && sm_previous.IsKeyDown(key);

    public static bool GetPointerButton(PointerButton button) => sm_current.IsButtonDown(button);

    public static bool GetPointerButtonDown(PointerButton button) => sm_current.IsButtonDown(button) && !sm_previous.IsButtonDown(button);

    public static bool GetPointerButtonUp(PointerButton button) => !sm_current.IsButtonDown(button) && sm_previous.IsButtonDown(button);

    /// <summary>The host hands in the new frame's state before the frame runs; a running script's input takes its place.</summary>
    public static void Submit(InputFrame frame)
    {
        sm_current.CopyTo(sm_previous);
        ScriptedInput.Choose(frame).CopyTo(sm_current);
        ScriptedInput.Consumed();
    }

    internal static void Reset()
    {
        ScriptedInput.End();
        sm_current.Clear();
        sm_previous.Clear();
    }
}
