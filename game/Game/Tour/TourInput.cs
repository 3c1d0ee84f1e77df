using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A player's hand for the tour: taps, drags, typing and key presses played into the engine's
/// input one frame at a time, so that the event system hit-tests and delivers them exactly as it
/// does the mouse's and the keyboard's.
/// </summary>
internal static class TourInput
{
    /// <summary>Frames a drag takes from its press to its release.</summary>
    public const int DragFrames = 12;

    private static InputFrame Hand => ScriptedInput.Frame;

    /// <summary>Moves the pointer to <paramref name="point"/>, presses and releases there.</summary>
    public static IEnumerator Tap(Vector2 point)
    {
        Hand.PointerPosition = point;
        yield return null;
        Hand.SetButton(PointerButton.Primary, true);
        yield return null;
        Hand.SetButton(PointerButton.Primary, false);
        yield return null;
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and releases.</summary>
    public static IEnumerator Drag(Vector2 from, Vector2 to, int frames = DragFrames)
    {
        Hand.PointerPosition = from;
        yield return null;
        Hand.SetButton(PointerButton.Primary, true);
        yield return null;
        for (int i = 1; i <= frames; i++)
        {
            Hand.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
            yield return null;
        }

        Hand.SetButton(PointerButton.Primary, false);
        yield return null;
    }

    /// <summary>Types <paramref name="text"/>, a few characters a frame as a quick typist would.</summary>
    public static IEnumerator Type(string text)
    {
        const int perFrame = 4;
        for (int i = 0; i < text.Length;)
        {
            // A character outside the basic plane is two chars, typed in the same frame.
            int end = Math.Min(text.Length, i + perFrame);
            if (end < text.Length && char.IsHighSurrogate(text[end - 1]))
            {
                end++;
            }

            for (; i < end; i++)
            {
                Hand.AddTypedChar(text[i]);
            }

            yield return null;
        }
    }

    /// <summary>Presses <paramref name="key"/> for one frame.</summary>
    public static IEnumerator Press(KeyCode key)
    {
        Hand.SetKey(key, true);
        yield return null;
        Hand.SetKey(key, false);
        yield return null;
    }
}
