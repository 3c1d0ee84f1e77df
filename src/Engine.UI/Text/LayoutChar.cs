namespace Engine.UI;

/// <summary>One character placed by a <see cref="TextLayout"/>: its source, glyph, style and pen position.</summary>
public struct LayoutChar
{
    public int Codepoint;

    /// <summary>Index of its first UTF-16 unit in the source string.</summary>
    public int Index;

    public int Glyph;
    public float Size;
    public Color32 Color;
    public bool Bold;
    public bool Italic;

    /// <summary>Pen position in the rectangle's local space (y up) after layout.</summary>
    public float X;

    public float Advance;
    public int Line;

    /// <summary>The link it belongs to, counted from 1 in <see cref="TextLayout.Links"/>; 0 for none.</summary>
    public int Link;

    /// <summary>The inline sprite it stands for, counted from 1 in <see cref="TextLayout.Sprites"/>; 0 for a character.</summary>
    public int Sprite;

    public readonly bool IsBlank => Codepoint == '\n' || LineBreaking.IsWhiteSpace(Codepoint);
}

/// <summary>One line of a <see cref="TextLayout"/>: a range of its characters and where the line sits.</summary>
public struct TextLine
{
    /// <summary>First character, and one past the last (a breaking newline included).</summary>
    public int Start;
    public int End;

    /// <summary>Width without trailing white space.</summary>
    public float Width;

    public float Ascent;

    /// <summary>Negative: how far the deepest glyphs reach below the baseline.</summary>
    public float Descent;

    /// <summary>Extra room the font asks for below the line, before the next one.</summary>
    public float Gap;

    /// <summary>Distance from the top of the block to the line's top.</summary>
    public float Top;

    /// <summary>The baseline's y in the rectangle's local space after layout.</summary>
    public float Baseline;

    public readonly float Height => Ascent - Descent;
}
