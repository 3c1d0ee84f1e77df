/*
 * Turns the source string into the characters that the rest of the layout places. ReadCharacters
 * walks the string once and keeps the current colour, size, bold, italic and link as running
 * state; a tag changes that state, and whatever else is kept becomes a LayoutChar stamped with it.
 * TryReadTag recognises a tag and IsPaired decides whether it counts; a refused tag falls through
 * and is read as plain characters. Clear has to run first, because characters are appended at
 * CharCount, and BreakLines comes after, since only glyphs and advances are set here, not
 * positions.
 */
namespace Engine.UI;

/// <summary>Reading the source string: code points, and the markup tags that style them.</summary>
public sealed partial class TextLayout
{
    /// <summary>Fake bold widens strokes by this fraction of the size, and the advance with it.</summary>
    public const float BoldWeight = 1f / 24f;

    /// <summary>
    /// Colours of the enclosing tags, innermost last. The colour in force is a local of
    /// ReadCharacters, so the count here is the number of open colour tags, which IsPaired relies
    /// on; mSizes works the same way.
    /// </summary>
    private readonly List<Color32> mColors = new();
    private readonly List<float> mSizes = new();

    private void ReadCharacters(string text, in TextLayoutSettings settings, TrueTypeFont font)
    {
        mColors.Clear();
        mSizes.Clear();
        LinkCount = 0;
        SpriteCount = 0;
        int openLink = 0;
        int bold = 0;
        int italic = 0;
        var color = settings.Color;
        float size = settings.FontSize;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // The order of these tests matters: TryAddSprite appends a character when it succeeds,
            // so it runs last, once the tag is known to be valid. When any test fails, the '<' is
            // read as an ordinary character.
            if (ch == '<' && settings.RichText && TryReadTag(text, i, out int end, out var kind, out var tagColor, out float tagSize, out var value) &&
                IsPaired(text, end, kind, bold, italic, openLink) &&
                (kind != RichTextTagKind.Sprite || TryAddSprite(text, i + 1, value, settings, size, color, openLink)))
            {
                switch (kind)
                {
                    case RichTextTagKind.Link:
                        // AddLink returns the link's index plus one, leaving 0 to mean no open
                        // link.
                        openLink = AddLink(i + 1, value);
                        break;
                    case RichTextTagKind.LinkEnd:
                        // The end is exclusive: the next character to be added gets this index and
                        // lies outside the link.
                        mLinks[openLink - 1].EndChar = CharCount;
                        openLink = 0;
                        break;
                    case RichTextTagKind.Bold:
                        bold++;
                        break;
                    case RichTextTagKind.BoldEnd:
                        bold--;
                        break;
                    case RichTextTagKind.Italic:
                        italic++;
                        break;
                    case RichTextTagKind.ItalicEnd:
                        italic--;
                        break;
                    case RichTextTagKind.Color:
                        mColors.Add(color);
                        // The label's own alpha scales the tag's, so fading the label fades
                        // coloured runs too: 128 under 128 gives 128 * 128 / 255 = 64.
                        color = tagColor with { A = (byte)(tagColor.A * settings.Color.A / 255) };
                        break;
                    case RichTextTagKind.ColorEnd:
                        // IsPaired has already refused a closing tag with nothing open, so the
                        // list holds at least one entry here.
                        color = mColors[^1];
                        mColors.RemoveAt(mColors.Count - 1);
                        break;
                    case RichTextTagKind.Size:
                        mSizes.Add(size);
                        size = tagSize;
                        break;
                    case RichTextTagKind.SizeEnd:
                        size = mSizes[^1];
                        mSizes.RemoveAt(mSizes.Count - 1);
                        break;
                }

                // Leaves i on the '>', and the loop's increment moves past it.
                i = end;
                continue;
            }

            // Dropped so that a "\r\n" pair yields a single line break.
            if (ch == '\r')
            {
                continue;
            }

            // Index refers to the source string, so it is taken before a surrogate pair advances i
            // to its second half.
            int index = i;
            int codepoint = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(ch, text[++i]);
            }

            ref var c = ref AddChar();
            // The buffer is reused between layouts, so the slot may still hold an earlier
            // character's fields.
            c = default;
            c.Codepoint = codepoint;
            c.Index = index;
            c.Size = size;
            c.Color = color;
            c.Bold = bold > 0;
            c.Italic = italic > 0;
            c.Link = openLink;
            // A line break keeps its size, which EndLine counts towards the line's height, but
            // gets no glyph and no advance.
            if (codepoint == '\n')
            {
                continue;
            }

            c.Glyph = codepoint == '\t' ? font.GetGlyphIndex(' ') : font.GetGlyphIndex(codepoint);
            if (c.Glyph == 0)
            {
                // A character the font lacks takes no room rather than showing the missing-glyph box.
                continue;
            }

            // Converts font units to the text's size: 1024 units in a font of 2048 per em, at size
            // 20, give 10. A tab then takes four spaces' worth.
            float advance = font.GetAdvanceWidth(c.Glyph) * size / font.UnitsPerEm;
            if (codepoint == '\t')
            {
                advance *= 4f;
            }

            c.Advance = advance + settings.CharacterSpacing + (c.Bold ? size * BoldWeight : 0f);
        }
    }

    /// <summary>Reads the tag starting at <paramref name="start"/> ('&lt;'); <paramref name="end"/> is its '&gt;'.</summary>
    private static bool TryReadTag(string text, int start, out int end, out RichTextTagKind kind, out Color32 color, out float size, out Range value)
    {
        kind = RichTextTagKind.None;
        color = default;
        size = 0f;
        value = default;
        // Allows for MaxLength characters between the brackets plus the brackets themselves, so a
        // stray '<' does not search the whole string.
        int limit = Math.Min(text.Length, start + RichTextTag.MaxLength + 2);
        end = text.IndexOf('>', start + 1, limit - start - 1);
        if (end < 0)
        {
            return false;
        }

        kind = RichTextTag.Parse(text.AsSpan(start + 1, end - start - 1), out color, out size, out value);
        return kind != RichTextTagKind.None;
    }

    /// <summary>
    /// An opening tag counts only when its closing tag follows, and a closing one only when its
    /// tag is open; otherwise both stay in the text as written.
    /// </summary>
    private bool IsPaired(string text, int end, RichTextTagKind kind, int bold, int italic, int openLink)
    {
        // Closing kinds are answered from the state ReadCharacters keeps; opening kinds that get
        // past the switch need the scan below.
        switch (kind)
        {
            case RichTextTagKind.Sprite:
                return true;
            case RichTextTagKind.Link when openLink != 0:
                // Links do not nest: an inner one is text.
                return false;
            case RichTextTagKind.LinkEnd:
                return openLink != 0;
            case RichTextTagKind.BoldEnd:
                return bold > 0;
            case RichTextTagKind.ItalicEnd:
                return italic > 0;
            case RichTextTagKind.ColorEnd:
                return mColors.Count > 0;
            case RichTextTagKind.SizeEnd:
                return mSizes.Count > 0;
        }

        // Counts openings of the same kind met on the way. With two openings followed by one
        // closing, the outer scan goes to depth 1, back to 0 and finds no more, so the outer tag
        // stays text while the inner one pairs.
        int depth = 0;
        for (int i = end + 1; i < text.Length; i++)
        {
            if (text[i] != '<' || !TryReadTag(text, i, out int tagEnd, out var next, out _, out _, out _))
            {
                continue;
            }

            // A link ends at the first closing tag: an opening one inside it is text.
            if (next == kind && kind != RichTextTagKind.Link)
            {
                depth++;
            }
            else if (next == kind + 1)
            {
                // Comparing with kind + 1 requires each closing kind to be declared directly after
                // its opening kind in RichTextTagKind.
                if (depth == 0)
                {
                    return true;
                }

                depth--;
            }

            i = tagEnd;
        }

        return false;
    }
}
