using Engine.UI;

/// <summary>What one cell of a <see cref="DynamicFontTexture"/> holds: the caller's key and the glyph's record.</summary>
public record struct UsageInfo(ulong Key, CharacterInfo Info);
