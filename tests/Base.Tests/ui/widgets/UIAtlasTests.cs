/*
 * Covers the lookup of sprites by name in a UIAtlas and the way a UIImage resolves its sprite from
 * an atlas and a name. Atlases are built in memory by filling mSprites directly, so the tests can
 * add null or repeated entries. Failures are expected as logged errors, not exceptions, so the
 * tests concerned capture the engine log before they build anything.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Sprites by name from an atlas object, and images that follow a change of atlas.</summary>
public sealed class UIAtlasTests : WidgetFixture
{
    /// <summary>
    /// Sprites are 8 × 8 and laid left to right on a 64 × 64 texture, so eight names fit in the
    /// row.
    /// </summary>
    private static UIAtlas MakeAtlas(string name, params string[] spriteNames)
    {
        var texture = new Texture2D(name + "Texture", 64, 64);
        var atlas = new SceneObject(name).AddComponent<UIAtlas>();
        atlas.mTexture2D = texture;
        for (int i = 0; i < spriteNames.Length; i++)
        {
            atlas.mSprites.Add(new Sprite(spriteNames[i], texture, new Rect(i * 8, 0, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f)));
        }

        return atlas;
    }

    [Fact]
    public void Sprites_are_found_by_name_and_the_map_follows_the_list()
    {
        var atlas = MakeAtlas("Icons", "sword", "shield");

        Assert.Equal("shield", atlas.GetSpriteByLoad("shield")!.Name);
        Assert.Null(atlas.GetSpriteByLoad("bow"));
        Assert.Null(atlas.GetSpriteByLoad(string.Empty));
        // The earlier lookups have already used the name map; this sprite is added straight to the
        // list, without a change notice, and must still be found.
        atlas.mSprites.Add(new Sprite("bow", atlas.mTexture2D!, new Rect(16, 8, 8, 8), Vector4.Zero, Vector2.Zero));
        Assert.Equal("bow", atlas.GetSpriteByLoad("bow")!.Name);
    }

    [Fact]
    public void Missing_and_repeated_sprites_are_reported_and_the_first_of_a_name_kept()
    {
        using var log = EngineLog.Capture();
        var atlas = MakeAtlas("Icons", "sword", "sword");
        var first = atlas.mSprites[0];
        atlas.mSprites.Add(null);

        // Goes through the list and reports bad entries by index: the second "sword" at 1 and the
        // null at 2. The map keeps the sprite at index 0.
        atlas.MakeSpriteListAsChanged();

        Assert.Same(first, atlas.GetSpriteIndices()["sword"]);
        var errors = log.Messages(LogSeverity.Error);
        Assert.Contains("UIAtlas has same sprite , AtlasName : Icons, SpriteName : sword, Index : 1", errors);
        Assert.Contains("UIAtlas mSprites is missing, AtlasName : Icons, Index : 2", errors);
    }

    [Fact]
    public void A_new_atlas_shows_the_sprite_of_the_same_name_or_none()
    {
        var first = MakeAtlas("First", "sword", "shield");
        var second = MakeAtlas("Second", "shield");
        var image = Make<UIImage>("image", Vector2.Zero, new Vector2(8, 8));
        image.Atlas = first;
        image.SpriteName = "shield";
        Assert.Same(first.mSprites[1], image.sprite);

        // Changing the atlas looks the kept name up again, so the image moves from index 1 of the
        // first atlas to index 0 of the second.
        image.Atlas = second;
        Assert.Same(second.mSprites[0], image.sprite);
        Assert.Equal("shield", image.SpriteName);

        // The second atlas has no "sword", so the sprite becomes null and the image falls back to
        // the clear texture.
        image.SpriteName = "sword";
        Assert.Null(image.sprite);
        Assert.Same(Util.ClearTexture, image.mainTexture);
        Assert.False(second.IsDynamicTexture("x"));
    }

    [Fact]
    public void An_atlas_name_that_cannot_be_loaded_is_reported_and_changes_nothing()
    {
        using var log = EngineLog.Capture();
        var atlas = MakeAtlas("First", "sword");
        var image = Make<UIImage>("image", Vector2.Zero, new Vector2(8, 8));
        image.Atlas = atlas;
        image.SpriteName = "sword";

        // The first name is that of the atlas object already in use, the second cannot be loaded.
        // After both, the image still has its old atlas and sprite.
        image.AtlasName = "First";
        image.AtlasName = "Nowhere";

        Assert.Same(atlas, image.Atlas);
        Assert.Same(atlas.mSprites[0], image.sprite);
        var errors = log.Messages(LogSeverity.Error);
        Assert.Contains("Get UIAtlas is null, Atlas/Nowhere", errors);
        // Compares the beginning of the message, leaving whatever follows the path unchecked.
        Assert.Contains(errors, m => m.StartsWith("Load Atlas Error1 : Atlas/Nowhere", StringComparison.Ordinal));
    }
}
