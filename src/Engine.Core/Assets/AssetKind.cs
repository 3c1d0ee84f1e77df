namespace Engine;

/// <summary>What an asset's stored bytes hold; bundles and built-in resources record it per asset.</summary>
public enum AssetKind : byte
{
    /// <summary>Any file's bytes (text, JSON, tables).</summary>
    Text = 1,

    /// <summary>A PNG file.</summary>
    Texture = 2,

    /// <summary>JSON: a texture reference, a rectangle, a border and a pivot.</summary>
    Sprite = 3,

    /// <summary>JSON: a texture reference and named sprite rectangles.</summary>
    SpriteAtlas = 4,

    /// <summary>A TrueType file.</summary>
    Font = 5,

    /// <summary>A WAV or Ogg Vorbis file.</summary>
    Audio = 6,

    /// <summary>JSON: shader name, properties, render queue, stencil.</summary>
    Material = 7,

    /// <summary>JSON: a scene-object tree with its components.</summary>
    Template = 8,

    /// <summary>JSON of a plain data object, read into the type the caller asks for.</summary>
    Data = 9,

    /// <summary>JSON: a sprite atlas reference and named animations of its sprites.</summary>
    Skeleton = 10,
}
