namespace Engine.UI;

/// <summary>How an image spreads its sprite over its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced,

    /// <summary>The sprite repeated at its own size.</summary>
    Tiled,

    /// <summary>A part of the sprite, growing with the fill amount along a direction or around a centre.</summary>
    Filled,
}

/// <summary>How a filled image grows.</summary>
public enum FillMethod
{
    /// <summary>Origin 0 grows from the left, 1 from the right.</summary>
    Horizontal,

    /// <summary>Origin 0 grows from the bottom, 1 from the top.</summary>
    Vertical,

    /// <summary>Around a corner. Origin 0 bottom left, 1 top left, 2 top right, 3 bottom right.</summary>
    Radial90,

    /// <summary>Around the middle of an edge. Origin 0 bottom, 1 left, 2 top, 3 right.</summary>
    Radial180,

    /// <summary>Around the centre. Origin 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}
