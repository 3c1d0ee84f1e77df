namespace Engine.UI;

/// <summary>
/// One texture that glyph bitmaps are packed into on shelves: rows as tall as their first
/// glyph, filled left to right. When a glyph does not fit, the texture doubles (the old
/// pixels keep their place, so pixel rectangles stay valid) up to <see cref="MaxSize"/>;
/// beyond that it is emptied and <see cref="Generation"/> goes up, and the glyphs still in
/// use are added again. Replaced textures are freed a frame later, once no draw list can
/// still name them. Pixels are white with the coverage as alpha.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Spacing = 1;

    private readonly string mName;
    private readonly List<Shelf> mShelves = new();
    private readonly List<(Texture2D Texture, int Frame)> mRetired = new();
    private int mNextShelfY;
    private bool mDirty;

    public GlyphAtlas(string name, int initialSize = 256, int maxSize = 2048)
    {
        if (initialSize <= 0 || maxSize < initialSize)
        {
            throw new ArgumentOutOfRangeException(nameof(initialSize), "The atlas needs a positive size no larger than its maximum.");
        }

        mName = name;
        MaxSize = maxSize;
        Texture = CreateTexture(initialSize);
    }

    public Texture2D Texture { get; private set; }

    public int Size => Texture.Width;

    public int MaxSize { get; }

    /// <summary>Goes up each time the atlas is emptied: every pixel rectangle handed out before is void.</summary>
    public int Generation { get; private set; }

    /// <summary>Raised when the texture is replaced or emptied, so what draws from it rebuilds.</summary>
    public event Action? Changed;

    /// <summary>Copies a coverage bitmap in; false only when it is larger than the whole atlas could ever be.</summary>
    public bool TryAdd(ReadOnlySpan<byte> coverage, int width, int height, out int x, out int y)
    {
        FreeRetired();
        if (width + Spacing > MaxSize || height + Spacing > MaxSize)
        {
            x = y = 0;
            return false;
        }

        while (!TryPlace(width + Spacing, height + Spacing, out x, out y))
        {
            if (Size < MaxSize)
            {
                Grow();
            }
            else
            {
                Reset();
            }
        }

        var pixels = Texture.Pixels;
        int stride = Size * 4;
        for (int row = 0; row < height; row++)
        {
            int at = (y + row) * stride + x * 4 + 3;
            var source = coverage.Slice(row * width, width);
            for (int col = 0; col < width; col++)
            {
                pixels[at + col * 4] = source[col];
            }
        }

        mDirty = true;
        return true;
    }

    /// <summary>Uploads the texture if glyphs were added since the last call.</summary>
    public void ApplyChanges()
    {
        FreeRetired();
        if (mDirty)
        {
            mDirty = false;
            Texture.Apply();
        }
    }

    /// <summary>Empties the atlas: all glyphs must be added again.</summary>
    public void Reset()
    {
        Array.Clear(Texture.Pixels);
        FillWhite(Texture.Pixels);
        mShelves.Clear();
        mNextShelfY = 0;
        Generation++;
        mDirty = true;
        Changed?.Invoke();
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        int size = Size;
        for (int i = 0; i < mShelves.Count; i++)
        {
            var shelf = mShelves[i];
            // A glyph much shorter than the shelf would waste its height; it opens a shelf of its own.
            if (height <= shelf.Height && height * 4 >= shelf.Height * 3 - 4 && shelf.X + width <= size)
            {
                x = shelf.X;
                y = shelf.Y;
                mShelves[i] = shelf with { X = shelf.X + width };
                return true;
            }
        }

        if (mNextShelfY + height <= size && width <= size)
        {
            mShelves.Add(new Shelf(mNextShelfY, height, width));
            x = 0;
            y = mNextShelfY;
            mNextShelfY += height;
            return true;
        }

        x = y = 0;
        return false;
    }

    private void Grow()
    {
        var old = Texture;
        var grown = CreateTexture(old.Width * 2);
        int oldStride = old.Width * 4;
        for (int row = 0; row < old.Height; row++)
        {
            Buffer.BlockCopy(old.Pixels, row * oldStride, grown.Pixels, row * grown.Width * 4, oldStride);
        }

        Texture = grown;
        mRetired.Add((old, Time.FrameCount));
        mDirty = true;
        Changed?.Invoke();
    }

    private void FreeRetired()
    {
        for (int i = mRetired.Count - 1; i >= 0; i--)
        {
            if (mRetired[i].Frame < Time.FrameCount - 1)
            {
                EngineObject.DestroyImmediate(mRetired[i].Texture);
                mRetired.RemoveAt(i);
            }
        }
    }

    private Texture2D CreateTexture(int size)
    {
        var texture = new Texture2D($"{mName} {size}", size, size);
        FillWhite(texture.Pixels);
        return texture;
    }

    /// <summary>White under zero alpha keeps filtered glyph edges from darkening.</summary>
    private static void FillWhite(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255;
            pixels[i + 1] = 255;
            pixels[i + 2] = 255;
        }
    }

    private readonly record struct Shelf(int Y, int Height, int X);
}
