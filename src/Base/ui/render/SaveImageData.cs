using Engine;

/// <summary>One texture placed in an atlas page: the page, its users and where it lies. Recycled through <see cref="DynamicAtlasManager"/>.</summary>
public sealed class SaveImageData
{
    /// <summary>Index of the page holding the cell; -1 until placed.</summary>
    public int texIndex = -1;

    /// <summary>Current users; at zero or below the placement waits to be reclaimed.</summary>
    public int referenceCount;

    /// <summary>The image inside its page in texture coordinates, as callers receive it.</summary>
    public Rect rect;

    /// <summary>The occupied cell, image and padding, in page pixels.</summary>
    public IntegerRectangle? rectangle;
}

/// <summary>Told where a texture is drawn from: an atlas page and the image's rectangle in it, or the texture itself.</summary>
public delegate void OnCallBackTextureRect(Texture? tex, Rect b);
