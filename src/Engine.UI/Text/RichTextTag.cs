using System.Globalization;

namespace Engine.UI;

/// <summary>The markup a text understands: bold, italic, colour and size, each opened and closed.</summary>
public enum RichTextTagKind
{
    None,
    Bold,
    BoldEnd,
    Italic,
    ItalicEnd,
    Color,
    ColorEnd,
    Size,
    SizeEnd,
    Link,
    LinkEnd,

    /// <summary>An inline picture from the text's sprite atlas; it takes one character's place and closes itself.</summary>
    Sprite,
}

/// <summary>
/// Reads one tag between '&lt;' and '&gt;': <c>b</c>, <c>i</c>, <c>color=#RRGGBB</c>,
/// <c>#RRGGBBAA</c> or a colour name (quotes allowed), <c>size=N</c>, <c>link=ID</c>, and their
/// closing forms, and <c>sprite=NAME</c> (or <c>sprite name=NAME</c>). Anything else is
/// not a tag and stays in the text as written.
/// </summary>
public static class RichTextTag
{
    /// <summary>Longest text between the brackets that can be a tag.</summary>
    public const int MaxLength = 64;

    public static RichTextTagKind Parse(ReadOnlySpan<char> tag, out Color32 color, out float size) =>
        Parse(tag, out color, out size, out _);

    /// <summary>As <see cref="Parse(ReadOnlySpan{char}, out Color32, out float)"/>; <paramref name="value"/> is where a link's id or a sprite's name lies in <paramref name="tag"/>.</summary>
    public static RichTextTagKind Parse(ReadOnlySpan<char> tag, out Color32 color, out float size, out Range value)
    {
        color = default;
        size = 0f;
        value = default;
        switch (tag)
        {
            case "b":
                return RichTextTagKind.Bold;
            case "/b":
                return RichTextTagKind.BoldEnd;
            case "i":
                return RichTextTagKind.Italic;
            case "/i":
                return RichTextTagKind.ItalicEnd;
            case "/color":
                return RichTextTagKind.ColorEnd;
            case "/size":
                return RichTextTagKind.SizeEnd;
            case "/link":
                return RichTextTagKind.LinkEnd;
        }

        if (tag.StartsWith("link="))
        {
            return TryValue(tag, 5, out value) ? RichTextTagKind.Link : RichTextTagKind.None;
        }

        if (tag.StartsWith("sprite="))
        {
            return TryValue(tag, 7, out value) ? RichTextTagKind.Sprite : RichTextTagKind.None;
        }

        if (tag.StartsWith("sprite name="))
        {
            return TryValue(tag, 12, out value) ? RichTextTagKind.Sprite : RichTextTagKind.None;
        }

        if (tag.StartsWith("color="))
        {
            return TryParseColor(Unquote(tag[6..]), out color) ? RichTextTagKind.Color : RichTextTagKind.None;
        }

        if (tag.StartsWith("size="))
        {
            var number = Unquote(tag[5..]);
            bool ok = float.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0f && size <= 1000f;
            return ok ? RichTextTagKind.Size : RichTextTagKind.None;
        }

        return RichTextTagKind.None;
    }

    /// <summary>A name or id after the '=' at <paramref name="start"/>: not empty, quotes stripped, no spaces or further quotes.</summary>
    private static bool TryValue(ReadOnlySpan<char> tag, int start, out Range value)
    {
        int end = tag.Length;
        if (end - start >= 2 && tag[start] == tag[end - 1] && tag[start] is '"' or '\'')
        {
            start++;
            end--;
        }

        value = start..end;
        var text = tag[start..end];
        return text.Length > 0 && text.IndexOfAny(" \"'<") < 0;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && value[0] == value[^1] && value[0] is '"' or '\'' ? value[1..^1] : value;

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] != '#')
        {
            return TryGetNamedColor(value, out color);
        }

        if (value.Length is not (7 or 9) || value[0] != '#' ||
            !uint.TryParse(value[1..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgba))
        {
            return false;
        }

        if (value.Length == 7)
        {
            rgba = (rgba << 8) | 0xFF;
        }

        color = new Color32((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }

    private static bool TryGetNamedColor(ReadOnlySpan<char> name, out Color32 color)
    {
        color = name switch
        {
            "black" => new Color32(0, 0, 0),
            "white" => new Color32(255, 255, 255),
            "red" => new Color32(255, 0, 0),
            "green" => new Color32(0, 128, 0),
            "lime" => new Color32(0, 255, 0),
            "blue" => new Color32(0, 0, 255),
            "yellow" => new Color32(255, 255, 0),
            "cyan" or "aqua" => new Color32(0, 255, 255),
            "magenta" or "fuchsia" => new Color32(255, 0, 255),
            "orange" => new Color32(255, 165, 0),
            "purple" => new Color32(128, 0, 128),
            "brown" => new Color32(165, 42, 42),
            "grey" or "gray" => new Color32(128, 128, 128),
            "silver" => new Color32(192, 192, 192),
            "maroon" => new Color32(128, 0, 0),
            "navy" => new Color32(0, 0, 128),
            "olive" => new Color32(128, 128, 0),
            "teal" => new Color32(0, 128, 128),
            _ => default,
        };
        return color.A != 0;
    }
}
