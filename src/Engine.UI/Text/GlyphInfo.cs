namespace Engine.UI;

/// <summary>Where a rasterised glyph lies in its font's atlas, in pixels, and how it sits on the pen position.</summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, int Left, int Top)
{
    /// <summary>A glyph with nothing to draw (a space) still gets an entry, so it is looked up once.</summary>
    public bool IsEmpty => Width == 0;
}
