using System.Globalization;
using System.Text;
namespace Proto;

/// <summary>
/// What a chat line may hold: at most <see cref="MaxLength"/> characters as a reader counts them,
/// no emoji (the game's font has none) and no control characters. The client checks a line before
/// sending it; the server checks again and passes a refused line on to nobody.
/// </summary>
public static class ChatRules
{
    public const int MaxLength = 120;

    /// <summary>Null when the line may be passed on, else why not.</summary>
    public static RequestResult? Check(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return Refused(ResultCode.ResultTextNotAllowed, "A chat line has some text.");
        }

        int length = new StringInfo(text).LengthInTextElements;
        if (length > MaxLength)
        {
            return Refused(ResultCode.ResultTextTooLong, "A chat line has at most " + MaxLength + " characters; this one has " + length + ".");
        }

        foreach (var rune in text.EnumerateRunes())
        {
            if (IsEmoji(rune))
            {
                return Refused(ResultCode.ResultTextNotAllowed, "Chat lines cannot carry emoji.");
            }

            if (Rune.IsControl(rune))
            {
                return Refused(ResultCode.ResultTextNotAllowed, "Chat lines cannot carry control characters.");
            }
        }

        return null;
    }

    private static RequestResult Refused(ResultCode code, string reason) => new() { Code = code, Reason = reason };

    private static bool IsEmoji(Rune rune) => rune.Value switch
    {
        >= 0x1F000 and <= 0x1FAFF => true, // pictographs, emoticons, transport, flags, supplemental symbols
        >= 0x2600 and <= 0x27BF => true, // miscellaneous symbols and dingbats
        >= 0x2B00 and <= 0x2BFF => true, // arrows and stars drawn as emoji
        0x200D or 0xFE0F or 0x20E3 => true, // the joiner, the emoji presentation selector, the keycap
        _ => false,
    };
}
