/*
 * Indexes sprites by exact name in a dictionary that only the constructor fills, then answers
 * lookups by string or by character span from that one table.
 */
namespace Engine;

/// <summary>A named set of sprites cut from one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> mSprites;
    private readonly Dictionary<string, Sprite>.AlternateLookup<ReadOnlySpan<char>> mByName;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
        : base(name)
    {
        Texture = texture;
        mSprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            // Names compare ordinally, so "Hero" and "hero" can coexist, while a second "hero"
            // makes TryAdd return false and construction fail.
            if (!mSprites.TryAdd(sprite.Name, sprite))
            {
                throw new AssetFormatException($"atlas '{name}' names the sprite '{sprite.Name}' twice");
            }
        }

        // Works only because the ordinal comparer can also hash and compare spans; a comparer
        // without that support would throw here.
        mByName = mSprites.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public Texture Texture { get; }

    public int SpriteCount => mSprites.Count;

    public IEnumerable<string> SpriteNames => mSprites.Keys;

    public Sprite? GetSprite(string spriteName) => mSprites.TryGetValue(spriteName, out var sprite) ? sprite : null;

    /// <summary>Finds a sprite by a name inside a longer text without making a string of it.</summary>
    public bool TryGetSprite(ReadOnlySpan<char> spriteName, out Sprite sprite) => mByName.TryGetValue(spriteName, out sprite!);

    protected override void OnRelease()
    {
        // The atlas owns its sprites: any reference handed out by a lookup is destroyed with it.
        foreach (var sprite in mSprites.Values)
        {
            EngineObject.DestroyImmediate(sprite);
        }
    }
}
