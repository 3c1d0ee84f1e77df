using Engine;

/// <summary>
/// A rectangle of a page in whole pixels: the corner nearest texture coordinate (0, 0) and
/// the size. Mutable and recycled through <see cref="DynamicAtlasManager"/>.
/// </summary>
public sealed class IntegerRectangle
{
    public int x;
    public int y;
    public int width;
    public int height;

    /// <summary>Free for the caller's own use; the atlas never reads it.</summary>
    public int id;

    public IntegerRectangle(int x = 0, int y = 0, int width = 0, int height = 0)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public int right => x + width;

    public int top => y + height;

    public int size => width * height;

    public Rect rect => new(x, y, width, height);

    public override string ToString() => "(" + x + ", " + y + ", " + width + ", " + height + ")";
}

/// <summary>A width and height with an id, for callers that sort images by size before placing them.</summary>
public sealed class SortableSize
{
    public int width;
    public int height;
    public int id;

    public SortableSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }
}
