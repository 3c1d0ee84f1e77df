using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A glyph as text meshes place it: its bitmap's texture coordinates at the four corners
/// (v grows down the texture's rows, so the bottom corners have the larger v), the bitmap's
/// rectangle around the pen position in pixels (y up from the baseline), the advance and
/// whether the bitmap lies rotated in its texture.
/// </summary>
public struct CharacterInfo
{
    public int Index;
    public int Size;
    public Vector2 UvBottomLeft;
    public Vector2 UvBottomRight;
    public Vector2 UvTopRight;
    public Vector2 UvTopLeft;
    public int MinX;
    public int MaxX;
    public int MinY;
    public int MaxY;
    public int Advance;
    public bool Flipped;

    public readonly int GlyphWidth => MaxX - MinX;

    public readonly int GlyphHeight => MaxY - MinY;
}
