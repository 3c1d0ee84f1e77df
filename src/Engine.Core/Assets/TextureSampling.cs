namespace Engine;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>The nearest pixel.</summary>
    Point = 0,

    /// <summary>The four nearest pixels, weighted.</summary>
    Bilinear = 1,
}

/// <summary>What a texture coordinate outside 0 to 1 samples.</summary>
public enum TextureWrapMode
{
    /// <summary>The edge pixels stretch outwards.</summary>
    Clamp = 0,

    /// <summary>The texture tiles.</summary>
    Repeat = 1,
}
