namespace Engine.UI;

/// <summary>
/// Places a text's characters: markup is read into styled characters, lines are broken
/// where <see cref="LineBreaking"/> allows (or anywhere when a word alone is too long), and
/// the block is aligned in its rectangle. Only font metrics are read; no glyph is rasterised.
/// The buffers are kept, so laying out again allocates only while they grow.
/// </summary>
public sealed partial class TextLayout
{
    private LayoutChar[] mChars = new LayoutChar[32];
    private TextLine[] mLines = new TextLine[4];

    /// <summary>Every character read from the text, drawn or not.</summary>
    public ReadOnlySpan<LayoutChar> Chars => mChars.AsSpan(0, CharCount);

    /// <summary>The lines that are shown: those a truncating rectangle cuts off are dropped.</summary>
    public ReadOnlySpan<TextLine> Lines => mLines.AsSpan(0, LineCount);

    public int CharCount { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Width of the widest shown line.</summary>
    public float Width { get; private set; }

    /// <summary>Height of the shown lines, from the first one's top to the last one's bottom.</summary>
    public float Height { get; private set; }

    /// <summary>Lays <paramref name="text"/> out under <paramref name="settings"/>; positions end up in the rectangle's local space.</summary>
    public void Build(string text, in TextLayoutSettings settings)
    {
        Clear();
        var font = settings.Face.Reader;
        ReadCharacters(text, settings, font);
        BreakLines(settings, font);
        Align(settings);
    }

    /// <summary>Forgets the last layout: no characters, no lines.</summary>
    public void Clear()
    {
        CharCount = 0;
        LineCount = 0;
        Width = 0f;
        Height = 0f;
    }

    private void BreakLines(in TextLayoutSettings settings, TrueTypeFont font)
    {
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        float limit = settings.Bounds.Width + 0.001f;
        var chars = mChars;
        int lineStart = 0;
        int lastBreak = -1;
        float x = 0f;
        for (int k = 0; k < CharCount; k++)
        {
            ref var c = ref chars[k];
            if (c.Codepoint == '\n')
            {
                c.X = x;
                EndLine(lineStart, k + 1, settings, font);
                lineStart = k + 1;
                lastBreak = -1;
                x = 0f;
                continue;
            }

            if (k > lineStart)
            {
                ref readonly var previous = ref chars[k - 1];
                if (font.HasKerning && previous.Size == c.Size)
                {
                    x += font.GetKerning(previous.Glyph, c.Glyph) * c.Size / font.UnitsPerEm;
                }

                if (LineBreaking.CanBreakBetween(previous.Codepoint, c.Codepoint))
                {
                    lastBreak = k;
                }
            }

            if (wrap && k > lineStart && !c.IsBlank && x + c.Advance > limit)
            {
                int breakAt = lastBreak > lineStart ? lastBreak : k;
                float shift = breakAt < k ? chars[breakAt].X : x;
                EndLine(lineStart, breakAt, settings, font);
                for (int j = breakAt; j < k; j++)
                {
                    chars[j].X -= shift;
                }

                x -= shift;
                lineStart = breakAt;
                lastBreak = -1;
            }

            c.X = x;
            x += c.Advance;
        }

        if (lineStart < CharCount || LineCount == 0 || chars[CharCount - 1].Codepoint == '\n')
        {
            EndLine(lineStart, CharCount, settings, font);
        }
    }

    private void EndLine(int start, int end, in TextLayoutSettings settings, TrueTypeFont font)
    {
        float size = 0f;
        float width = 0f;
        for (int k = start; k < end; k++)
        {
            ref var c = ref mChars[k];
            c.Line = LineCount;
            size = MathF.Max(size, c.Size);
            if (!c.IsBlank)
            {
                width = c.X + c.Advance;
            }
        }

        if (size <= 0f)
        {
            size = settings.FontSize;
        }

        float perUnit = size / font.UnitsPerEm;
        float top = 0f;
        if (LineCount > 0)
        {
            ref readonly var above = ref mLines[LineCount - 1];
            top = above.Top + (above.Height + above.Gap) * settings.LineSpacing;
        }

        if (LineCount == mLines.Length)
        {
            Array.Resize(ref mLines, LineCount * 2);
        }

        mLines[LineCount++] = new TextLine
        {
            Start = start,
            End = end,
            Width = width,
            Ascent = font.Ascender * perUnit,
            Descent = font.Descender * perUnit,
            Gap = font.LineGap * perUnit,
            Top = top,
        };
    }

    private void Align(in TextLayoutSettings settings)
    {
        var bounds = settings.Bounds;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            // Lines that would stick out below the rectangle are not drawn at all.
            while (LineCount > 0 && mLines[LineCount - 1].Top + mLines[LineCount - 1].Height > bounds.Height + 0.001f)
            {
                LineCount--;
            }
        }

        if (LineCount == 0)
        {
            return;
        }

        ref readonly var last = ref mLines[LineCount - 1];
        Height = last.Top + last.Height;
        int column = (int)settings.Alignment % 3;
        int row = (int)settings.Alignment / 3;
        float blockTop = row switch
        {
            0 => bounds.YMax,
            1 => bounds.Center.Y + Height * 0.5f,
            _ => bounds.YMin + Height,
        };

        for (int i = 0; i < LineCount; i++)
        {
            ref var line = ref mLines[i];
            Width = MathF.Max(Width, line.Width);
            float left = column switch
            {
                0 => bounds.XMin,
                1 => bounds.Center.X - line.Width * 0.5f,
                _ => bounds.XMax - line.Width,
            };

            line.Baseline = blockTop - line.Top - line.Ascent;
            for (int k = line.Start; k < line.End; k++)
            {
                mChars[k].X += left;
            }
        }
    }

    private ref LayoutChar AddChar()
    {
        if (CharCount == mChars.Length)
        {
            Array.Resize(ref mChars, CharCount * 2);
        }

        return ref mChars[CharCount++];
    }
}
