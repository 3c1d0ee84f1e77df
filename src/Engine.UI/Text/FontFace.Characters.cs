namespace Engine.UI;

/// <summary>The dynamic font's glyph records: rasterised on demand into the face's own texture.</summary>
public sealed partial class FontFace
{
    /// <summary>
    /// The record of <paramref name="codepoint"/> at <paramref name="pixelSize"/> pixels per em,
    /// its bitmap rasterised into <see cref="Texture"/> first if needed; false when the glyph
    /// has nothing to draw (the advance is still given). The coordinates hold until the atlas
    /// changes (<see cref="AtlasChanges"/>).
    /// </summary>
    public bool TryGetCharacterInfo(int codepoint, int pixelSize, out CharacterInfo info)
    {
        int glyph = Reader.GetGlyphIndex(codepoint);
        info = new CharacterInfo
        {
            Index = codepoint,
            Size = pixelSize,
            Advance = (int)MathF.Round(Reader.GetAdvanceWidth(glyph) * (float)pixelSize / Reader.UnitsPerEm),
        };
        if (pixelSize <= 0 || !TryGetGlyph(glyph, pixelSize, out var g))
        {
            return false;
        }

        float size = Atlas.Size;
        float u0 = g.X / size, u1 = (g.X + g.Width) / size;
        float vTop = g.Y / size, vBottom = (g.Y + g.Height) / size;
        info.UvTopLeft = new(u0, vTop);
        info.UvTopRight = new(u1, vTop);
        info.UvBottomLeft = new(u0, vBottom);
        info.UvBottomRight = new(u1, vBottom);
        info.MinX = g.Left;
        info.MaxX = g.Left + g.Width;
        info.MaxY = g.Top;
        info.MinY = g.Top - g.Height;
        return true;
    }
}
