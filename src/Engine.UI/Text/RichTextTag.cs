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
}

/// <summary>
/// Reads one tag between '&lt;' and '&gt;': <c>b</c>, <c>i</c>, <c>color=#RRGGBB</c>,
/// <c>#RRGGBBAA</c> or a colour name (quotes allowed), <c>size=N</c>, and their closing forms. Anything else is
/// not a tag and stays in the text as written.
/// </summary>
public static class RichTextTag
{
    /// <summary>Longest text between the brackets that can be a tag.</summary>
    public const int MaxLength = 24;

    public static RichTextTagKind Parse(ReadOnlySpan<char> tag, out Color32 color, out float size)
    {
        color = default;
        size = 0f;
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
        }

        if (tag.StartsWith("color="))
        {
            return TryParseColor(Unquote(tag[6..]), out color) ? RichTextTagKind.Color : RichTextTagKind.None;
        }

        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            bool ok = float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out size) && size > 0f && size <= 1000f;
            return ok ? RichTextTagKind.Size : RichTextTagKind.None;
        }

        return RichTextTagKind.None;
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
