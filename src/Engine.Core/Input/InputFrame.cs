using System.Numerics;

namespace Engine;

/// <summary>
/// The state of the input devices for one frame, filled by the host. One instance is reused
/// from frame to frame, so reading input allocates nothing.
/// </summary>
public sealed class InputFrame
{
    public const int MaxTypedChars = 64;
    public const int PointerButtonCount = 3;

    private readonly bool[] mKeys = new bool[(int)KeyCode.Count];
    private readonly bool[] mButtons = new bool[PointerButtonCount];
    private readonly char[] mTyped = new char[MaxTypedChars];
    private int mTypedCount;

    /// <summary>Pointer position in screen pixels, from the top left.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether a pointer is over the window at all.</summary>
    public bool PointerPresent { get; set; } = true;

    /// <summary>Wheel movement this frame; positive y scrolls up.</summary>
    public Vector2 ScrollDelta { get; set; }

    public ReadOnlySpan<char> TypedChars => mTyped.AsSpan(0, mTypedCount);

    public bool IsKeyDown(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && mKeys[(int)key];

    public bool IsButtonDown(PointerButton button) => mButtons[(int)button];

    public void SetKey(KeyCode key, bool down)
    {
        if (key > KeyCode.None && key < KeyCode.Count)
        {
            mKeys[(int)key] = down;
        }
    }

    public void SetButton(PointerButton button, bool down) => mButtons[(int)button] = down;

    /// <summary>Adds a typed character; characters beyond the buffer in one frame are dropped.</summary>
    public void AddTypedChar(char c)
    {
        if (mTypedCount < MaxTypedChars)
        {
            mTyped[mTypedCount++] = c;
        }
    }

    /// <summary>Clears what lasts one frame only: typed characters and scrolling.</summary>
    public void ClearTransient()
    {
        mTypedCount = 0;
        ScrollDelta = Vector2.Zero;
    }

    public void CopyTo(InputFrame other)
    {
        Array.Copy(mKeys, other.mKeys, mKeys.Length);
        Array.Copy(mButtons, other.mButtons, mButtons.Length);
        Array.Copy(mTyped, other.mTyped, mTypedCount);
        other.mTypedCount = mTypedCount;
        other.PointerPosition = PointerPosition;
        other.PointerPresent = PointerPresent;
        other.ScrollDelta = ScrollDelta;
    }

    public void Clear()
    {
        Array.Clear(mKeys);
        Array.Clear(mButtons);
        ClearTransient();
        PointerPosition = Vector2.Zero;
    }
}
