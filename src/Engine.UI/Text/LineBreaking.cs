namespace Engine.UI;

/// <summary>
/// Where a line may break: after white space, and on either side of an ideograph (Chinese,
/// Japanese and Korean text has no spaces), except before closing punctuation or after
/// opening punctuation, which must stay with their neighbour.
/// </summary>
public static class LineBreaking
{
    private const string NoLineStart = ",.;:!?)]}%，。、；：？！）」』】》〉…—～·’”％";
    private const string NoLineEnd = "([{（「『【《〈‘“";

    public static bool IsWhiteSpace(int c) => c is ' ' or '\t' or '\u3000' or '\u00A0';

    public static bool IsIdeograph(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Whether a line may end after <paramref name="previous"/> and the next begin with <paramref name="next"/>.</summary>
    public static bool CanBreakBetween(int previous, int next)
    {
        if (IsWhiteSpace(next))
        {
            return false;
        }

        if (IsWhiteSpace(previous))
        {
            return true;
        }

        if (Contains(NoLineStart, next) || Contains(NoLineEnd, previous))
        {
            return false;
        }

        return IsIdeograph(previous) || IsIdeograph(next) || previous == '-';
    }

    private static bool Contains(string set, int c) => c <= 0xFFFF && set.Contains((char)c);
}
