namespace Engine.UI;

/// <summary>Everything that decides where a text's glyphs go.</summary>
public readonly record struct TextLayoutSettings(
    FontFace Face,
    float FontSize,
    Color32 Color,
    Rect Bounds,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap,
    VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate,
    float LineSpacing = 1f,
    float CharacterSpacing = 0f,
    bool RichText = true,
    SpriteAtlas? Sprites = null);
