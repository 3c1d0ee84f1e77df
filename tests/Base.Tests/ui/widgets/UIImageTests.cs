/*
 * Each test builds one or two image widgets on the fixture's canvas, runs a frame and then reads
 * pixels, mesh, material keys, hit tests or sizes. Pixel checks go through `At`, which takes a
 * point in the widget's own space, measured up and right from its pivot, so moving the pivot
 * changes which coordinates a test must use. Most state is taken up when a frame runs, so changes
 * made after a frame need another one before the pixels are read. The effect material cache is
 * static and counted exactly, which works because the fixture clears it on dispose.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The image widget's grey, mask, mirror, flip, visibility and circle hit, checked by the pixels it draws and the keys it holds.</summary>
public sealed class UIImageTests : WidgetFixture
{
    /// <summary>
    /// Black is also the renderer's clear colour, so a black pixel in these tests means the image
    /// drew nothing there.
    /// </summary>
    private static readonly Color32 sm_red = new(255, 0, 0);
    private static readonly Color32 sm_blue = new(0, 0, 255);
    private static readonly Color32 sm_black = new(0, 0, 0);

    /// <summary>
    /// The sprite covers the whole texture and has no border, so the picture is stretched plainly
    /// over the widget and sample points can be worked out from proportions alone.
    /// </summary>
    private UIImage MakeImage(Texture2D texture, Vector2 size, Vector2 position = default)
    {
        var image = Make<UIImage>("image", position, size);
        image.sprite = new Sprite(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), Vector4.Zero, new Vector2(0.5f, 0.5f));
        return image;
    }

    /// <summary>
    /// With neither effect the key stays zero and no material is cached. Otherwise exactly one
    /// entry exists, keyed on the default material's id and, only when masked, on the mask
    /// texture's id.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0u)]
    [InlineData(false, true, 72u)]
    [InlineData(true, false, 80u)]
    [InlineData(true, true, 144u)]
    public void Grey_and_mask_pick_the_material_key(bool mask, bool grey, uint word)
    {
        var image = MakeImage(Solid(sm_red), new Vector2(40, 40));
        image.UseMask = mask;
        image.UseGrey = grey;

        Frame();

        var key = image.EffectMaterialHash;
        Assert.Equal(word, key.Word1);
        Assert.Equal(word == 0 ? 0 : 1, UIEffectMaterialCache.Count);
        if (word != 0)
        {
            Assert.Equal((uint)UIMaterials.Default.InstanceId, key.Word0);
            Assert.Equal(mask ? (uint)image.UseMaskTexture.InstanceId : 0u, key.Word2);
        }
    }

    /// <summary>
    /// Pure red comes out as 76 in all three channels, about 30% of 255. Both images use the same
    /// texture as well as the same effect, which lets them land in a single batch.
    /// </summary>
    [Fact]
    public void A_grey_image_draws_grey_and_images_alike_share_one_material_and_batch()
    {
        var texture = Solid(sm_red);
        var first = MakeImage(texture, new Vector2(40, 40), new Vector2(-100, 0));
        var second = MakeImage(texture, new Vector2(40, 40), new Vector2(0, 0));
        first.UseGrey = true;
        second.UseGrey = true;

        var screen = Frame();

        Assert.Equal(new Color32(76, 76, 76), At(screen, first, 20, 20));
        Assert.Equal(new Color32(76, 76, 76), At(screen, second, 20, 20));
        Assert.Equal(1, UIEffectMaterialCache.Count);
        Assert.Equal("UI/UIGrey", Assert.Single(Renderer.Batches).Command.Material!.ShaderName);
        // Switching both images off must release the shared material at once: the count is read
        // with no frame in between.
        first.SceneObject.SetActive(false);
        second.SceneObject.SetActive(false);
        Assert.Equal(0, UIEffectMaterialCache.Count);
    }

    /// <summary>
    /// The circle has its centre at (32, 32) and reaches the edges, radius 32. Point (32, 3) is 29
    /// from the centre and shows, while (2, 2) is about 42 away and (61, 61) about 41, so both stay
    /// black.
    /// </summary>
    [Fact]
    public void A_masked_image_shows_through_the_circle_and_not_in_its_corners()
    {
        var image = MakeImage(Solid(sm_red), new Vector2(64, 64));
        image.UseMask = true;

        var screen = Frame();

        Assert.Equal(sm_red, At(screen, image, 32, 32));
        Assert.Equal(sm_black, At(screen, image, 2, 2));
        Assert.Equal(sm_black, At(screen, image, 61, 61));
        Assert.Equal(sm_red, At(screen, image, 32, 3));

        // Grey is added to an image already drawn with a mask, so this also checks that the
        // material is swapped on a later frame and that the two effects combine.
        image.UseGrey = true;
        screen = Frame();
        Assert.Equal(new Color32(76, 76, 76), At(screen, image, 32, 32));
        Assert.Equal(sm_black, At(screen, image, 2, 61));
    }

    [Fact]
    public void Horizontal_mirror_squeezes_the_picture_into_the_left_half_and_mirrors_it_into_the_right()
    {
        var image = MakeImage(LeftRed(), new Vector2(100, 50));
        image.MirrorDirection = MirrorDir.Horizontal;

        var screen = Frame();

        // Vertices come in pairs, one pair per column edge. The picture fills 0 to 50 as red then
        // blue, changing at 25, and its mirror fills 50 to 100 as blue then red, changing at 75.
        var xs = image.GetMesh().Vertices.ToArray().Select(v => v.Position.X).ToArray();
        Assert.Equal(new float[] { 0, 0, 50, 50, 100, 100 }, xs);
        Assert.Equal(sm_red, At(screen, image, 10, 25));
        Assert.Equal(sm_blue, At(screen, image, 40, 25));
        Assert.Equal(sm_blue, At(screen, image, 60, 25));
        Assert.Equal(sm_red, At(screen, image, 90, 25));
    }

    /// <summary>
    /// Two quads give 4 triangles and four give 8. The picture does not vary by height, so the
    /// samples at y 50 prove that the upper half is covered, and x 40 and 90 tell the modes apart:
    /// a vertical mirror keeps red up to 50, a quarter mirror only up to 25.
    /// </summary>
    [Theory]
    [InlineData(MirrorDir.Vertical, 4)]
    [InlineData(MirrorDir.Quater, 8)]
    public void Vertical_and_quarter_mirrors_cover_the_whole_rectangle(MirrorDir mirror, int triangles)
    {
        var image = MakeImage(LeftRed(), new Vector2(100, 60));
        image.MirrorDirection = mirror;

        var screen = Frame();

        Assert.Equal(triangles, image.GetMesh().IndexCount / 3);
        bool quarter = mirror == MirrorDir.Quater;
        Assert.Equal(sm_red, At(screen, image, 10, 10));
        Assert.Equal(sm_red, At(screen, image, 10, 50));
        Assert.Equal(quarter ? sm_blue : sm_red, At(screen, image, 40, 50));
        Assert.Equal(sm_blue, At(screen, image, 60, 10));
        Assert.Equal(quarter ? sm_red : sm_blue, At(screen, image, 90, 50));
    }

    [Theory]
    [InlineData(MirrorDir.FlipHorizontal)]
    [InlineData(MirrorDir.FlipHorizontalVeritical)]
    public void A_horizontal_flip_turns_the_picture_about_the_pivot(MirrorDir flip)
    {
        var image = MakeImage(LeftRed(), new Vector2(40, 40));
        // With the pivot in the middle, turning about it leaves the picture on the same rectangle,
        // and local x runs from -20 to 20. Unflipped, -15 would be red. The vertical part of the
        // second mode cannot show in this picture.
        image.Rect.Pivot = new Vector2(0.5f, 0.5f);
        image.MirrorDirection = flip;

        var screen = Frame();

        Assert.Equal(sm_blue, At(screen, image, -15, 0));
        Assert.Equal(sm_red, At(screen, image, 15, 0));
    }

    [Fact]
    public void An_invisible_image_stays_active_but_draws_nothing_takes_no_hits_and_asks_for_no_room()
    {
        var image = MakeImage(Solid(sm_red), new Vector2(40, 40));
        Frame();
        // Taken while the image is still visible, so the later miss comes from visibility and not
        // from a point outside the bounds.
        var centre = image.ScreenBounds.Center;

        image.visible = false;
        var screen = Frame();

        Assert.True(image.IsActiveAndEnabled);
        Assert.Equal(sm_black, At(screen, image, 20, 20));
        Assert.False(image.HitTest(centre));
        Assert.False(image.raycastTarget);
        Assert.Equal((0f, 0f), (image.preferredWidth, image.preferredHeight));
        image.visible = true;
        Assert.Equal(sm_red, At(Frame(), image, 20, 20));
        // The preferred size follows the 4 by 4 sprite, not the 40 by 40 rectangle.
        Assert.Equal((4f, 4f), (image.preferredWidth, image.preferredHeight));
    }

    /// <summary>
    /// Every point lies inside the 100 by 100 rectangle, so each must hit once the collider is
    /// removed. With it, (80, 50) is 30 from the centre and hits, while (95, 95) and (5, 5) are
    /// about 64 away, beyond the radius of 50.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true)]
    [InlineData(80, 50, true)]
    [InlineData(95, 95, false)]
    [InlineData(5, 5, false)]
    public void A_circle_collider_narrows_hits_to_the_circle(float x, float y, bool hit)
    {
        var image = MakeImage(Solid(sm_red), new Vector2(100, 100));
        image.Rect.Pivot = new Vector2(0.5f, 0.5f);
        image.SetCircleCollider2D(50f, 0f, 0f);
        Frame();
        // The cases count from the lower-left corner, so 50 is taken off to reach the centred
        // pivot's space. Screen points count y from the top, hence the subtraction from the screen
        // height.
        var world = Vector3.Transform(new Vector3(x - 50, y - 50, 0f), image.Rect.LocalToWorld);
        var screenPoint = new Vector2(world.X, Screen.Height - world.Y);

        Assert.Equal(hit, image.HitTest(screenPoint));
        image.RemoveCircleCollider2D();
        Assert.True(image.HitTest(screenPoint));
    }

    /// <summary>
    /// The 4-texel sprite sets the base size and replaces the 40 by 40 given at creation; no frame
    /// is needed for the new size.
    /// </summary>
    [Theory]
    [InlineData(MirrorDir.None, 4, 4)]
    [InlineData(MirrorDir.Horizontal, 8, 4)]
    [InlineData(MirrorDir.Vertical, 4, 8)]
    [InlineData(MirrorDir.Quater, 8, 8)]
    public void Native_size_doubles_along_the_mirrored_axes(MirrorDir mirror, float width, float height)
    {
        var image = MakeImage(Solid(sm_red), new Vector2(40, 40));
        image.MirrorDirection = mirror;

        image.SetNativeSize();

        Assert.Equal(new Vector2(width, height), image.Rect.Size);
    }

    [Fact]
    public void Tiny_colour_changes_rebuild_nothing()
    {
        var image = MakeImage(Solid(sm_red), new Vector2(40, 40));
        Frame();
        int builds = Canvas.RebuildCount;

        // This alpha is a float distinct from 1, so an exact comparison would see a change. The
        // count must still hold after the frame, which shows that the setter or the rebuild
        // tolerates tiny differences.
        image.color = new Color(1f, 1f, 1f, 1f - 1e-6f);
        Frame();

        Assert.Equal(builds, Canvas.RebuildCount);
    }
}
