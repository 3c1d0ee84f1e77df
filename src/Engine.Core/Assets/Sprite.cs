using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as an image: its rectangle in pixels (origin at the top
/// left), the border of a nine-slice in pixels (left, bottom, right, top) and the pivot as a
/// fraction of the rectangle.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string name, Texture texture, Rect rect, Vector4 border, Vector2 pivot)
        : base(name)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new AssetFormatException($"sprite '{name}' rectangle {rect} is outside its {texture.Width}x{texture.Height} texture");
        }

        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot;
    }

    public Texture Texture { get; }

    public Rect Rect { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public Vector2 Pivot { get; }

    /// <summary>The rectangle in texture coordinates (0 to 1), top left origin.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
}
