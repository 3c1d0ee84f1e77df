/*
 * These tests assign source textures to raw images and check what the shared atlas does with them.
 * After a frame, an image's `texture` gives the atlas page rather than the texture assigned, while
 * the atlas keeps one use-counted entry per source texture, keyed by instance id. Textures that
 * are not placed are checked through `texture` and through the atlas's entries.
 */
using System.Numerics;
using Engine;

/// <summary>Raw images placed in the dynamic atlas: they show their page, share a batch, and give their placement back.</summary>
public sealed class UIRawImageDynamicTests : WidgetFixture
{
    /// <summary>
    /// Six images alternate between two textures, so the atlas holds two entries with three uses
    /// each. Both textures are named "Solid", so only their instance ids tell them apart. Exact
    /// colours at each centre show that every image samples its own part of the page.
    /// </summary>
    [Fact]
    public void Images_of_different_textures_draw_from_one_page_in_one_batch_with_their_own_pixels()
    {
        var red = Solid(new Color32(255, 0, 0));
        var green = Solid(new Color32(0, 255, 0));
        var images = new List<UIRawImageDynamic>();
        for (int i = 0; i < 6; i++)
        {
            var image = Make<UIRawImageDynamic>("icon" + i, new Vector2(-200 + i * 60, 0), new Vector2(40, 40));
            image.texture = i % 2 == 0 ? red : green;
            images.Add(image);
        }

        var screen = Frame();

        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        Assert.All(images, image => Assert.Same(atlas.renderTexList[0], image.texture));
        Assert.Equal(2, atlas.UsingRect.Count);
        Assert.Equal(3, atlas.UsingRect[red.InstanceId].referenceCount);
        var batch = Assert.Single(Renderer.Batches);
        Assert.Equal(6, batch.QuadCount);
        for (int i = 0; i < images.Count; i++)
        {
            Assert.Equal(i % 2 == 0 ? new Color32(255, 0, 0) : new Color32(0, 255, 0), At(screen, images[i], 20, 20));
            Assert.Equal("Solid", images[i].OriginalTextureName);
        }
    }

    [Fact]
    public void A_new_texture_drops_the_old_placement_lazily_and_a_destroyed_image_gives_its_use_back()
    {
        var first = Solid(new Color32(255, 0, 0));
        var second = Solid(new Color32(0, 0, 255));
        var image = Make<UIRawImageDynamic>("icon", Vector2.Zero, new Vector2(40, 40));
        image.texture = first;
        Frame();
        // Kept in a local because the image is destroyed before the atlas is checked for the last
        // time.
        var atlas = image.Atlas!;

        image.texture = second;
        var screen = Frame();

        // The entry is still there with a count of zero: replacing a texture gives back the use
        // but leaves the placement until a clean-up.
        Assert.Equal(0, atlas.UsingRect[first.InstanceId].referenceCount);
        Assert.Equal(new Color32(0, 0, 255), At(screen, image, 20, 20));
        EngineObject.DestroyImmediate(image.SceneObject);
        Assert.Equal(0, atlas.UsingRect[second.InstanceId].referenceCount);
        // Both entries have no uses left by now, so the clean-up empties the atlas.
        Util.CleanDynamicAtlas();
        Assert.Empty(atlas.UsingRect);
    }

    /// <summary>
    /// At 2100 texels wide the texture does not fit a page, so the image keeps it with the full 0
    /// to 1 range. Assigning a render texture then leaves the big one in place, and neither gets an
    /// entry.
    /// </summary>
    [Fact]
    public void A_texture_too_big_for_a_page_is_shown_whole_and_a_render_texture_is_not_placed()
    {
        var big = new Texture2D("Big", 2100, 8);
        var image = Make<UIRawImageDynamic>("icon", Vector2.Zero, new Vector2(40, 40));
        image.texture = big;
        Frame();

        Assert.Same(big, image.texture);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), image.uvRect);

        var target = new RenderTexture("Target", 8, 8);
        image.texture = target;
        Assert.Same(big, image.texture);
        Assert.Empty(image.Atlas!.UsingRect);
    }

    [Fact]
    public void Without_the_atlas_the_texture_is_shown_directly()
    {
        var texture = Solid(new Color32(255, 255, 0));
        var image = Make<UIRawImageDynamic>("icon", Vector2.Zero, new Vector2(40, 40));
        // Turned off before the texture is assigned, so the image never asks for an atlas and
        // `Atlas` stays null.
        image.EnableDynamicAtlas = false;
        image.texture = texture;

        var screen = Frame();

        Assert.Null(image.Atlas);
        Assert.Same(texture, image.texture);
        Assert.Equal(new Color32(255, 255, 0), At(screen, image, 20, 20));
    }

    /// <summary>
    /// The first case needs 200 × 16 × 16 = 51,200 texels and fits one page; the second needs 300 ×
    /// 120 × 120 = 4,320,000 and takes two.
    /// </summary>
    [Theory]
    [InlineData(1000, 200, 16, 1)]
    [InlineData(300, 300, 120, 2)]
    public void Many_images_draw_in_no_more_batches_than_the_atlas_has_pages(int images, int textures, int size, int pages)
    {
        var distinct = Enumerable.Range(0, textures).Select(i => Solid(new Color32((byte)i, (byte)(i >> 8), 7), size)).ToArray();
        for (int i = 0; i < images; i++)
        {
            // Forty to a row at steps of 12 with a size of 10, so no two images overlap.
            var image = Make<UIRawImageDynamic>("icon" + i, new Vector2(i % 40 * 12 - 240, i / 40 * 12 - 400), new Vector2(10, 10));
            image.texture = distinct[i % textures];
        }

        // `Frame` would read pixels from the target, which is null here, so the step and the
        // render are called directly. The lower bound of 1 below makes sure something was drawn.
        Host.Step();
        Renderer.Target = null;
        Renderer.Render();

        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        Assert.Equal(pages, atlas.renderTexList.Count);
        Assert.InRange(Renderer.Batches.Count, 1, pages);
    }
}
