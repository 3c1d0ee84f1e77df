using System.Text;

/// <summary>
/// Turns a chat message into the chat window's markup. What a player typed is never read as
/// markup: every '&lt;' is made inert first. Then the client's own markup goes in: card names
/// become links to the card's detail, emote codes such as ":smile:" become animated sprites.
/// </summary>
public static class ChatText
{
    /// <summary>The link id of a card's detail.</summary>
    public const string CardLinkPrefix = "card:";

    /// <summary>The link id of the rules window.</summary>
    public const string RulesLink = "rules";

    // A zero-width space after '<' keeps a tag from being one; the font has no glyph for it, so it takes no room.
    private const string InertOpen = "<\u200B";

    /// <summary>Each emote's code in a message and its frames on the emote sheet.</summary>
    public static readonly (string Code, string[] Frames)[] Emotes =
    [
        (":smile:", ["smile_0", "smile_1", "smile_2", "smile_3"]),
        (":heart:", ["heart_0", "heart_1", "heart_2", "heart_3"]),
    ];

    /// <summary>One chat line: the sender in colour, then the message with links and emotes.</summary>
    public static string Line(string sender, string message, IReadOnlyList<(int Id, string Name)> cards) =>
        "<color=#9fd3ff>" + Inert(sender) + "</color>: " + Decorate(Inert(message), cards);

    /// <summary>A message with its card names linked and its emote codes drawn.</summary>
    public static string Decorate(string text, IReadOnlyList<(int Id, string Name)> cards)
    {
        var result = new StringBuilder(text);
        foreach (var (code, frames) in Emotes)
        {
            result.Replace(code, "<sprite=" + frames[0] + ">");
        }

        // Longer names first, so a name inside another is not linked on its own.
        foreach (var (id, name) in cards.OrderByDescending(c => c.Name.Length))
        {
            if (name.Length > 0 && text.Contains(name, StringComparison.Ordinal))
            {
                LinkFirst(result, name, CardLinkPrefix + id);
            }
        }

        return result.ToString();
    }

    /// <summary>Text that shows exactly as written: no '&lt;' in it starts a tag.</summary>
    public static string Inert(string text) => text.Replace("<", InertOpen, StringComparison.Ordinal);

    /// <summary>Links the first mention of <paramref name="name"/> that is not already inside a link.</summary>
    private static void LinkFirst(StringBuilder text, string name, string id)
    {
        string current = text.ToString();
        int at = 0;
        while ((at = current.IndexOf(name, at, StringComparison.Ordinal)) >= 0)
        {
            int open = current.LastIndexOf("<link=", at, StringComparison.Ordinal);
            int close = current.LastIndexOf("</link>", at, StringComparison.Ordinal);
            if (open < 0 || close > open)
            {
                text.Remove(at, name.Length);
                text.Insert(at, "<link=" + id + "><color=#ffd37a>" + name + "</color></link>");
                return;
            }

            at += name.Length;
        }
    }
}
