/*
 * Follows images through the dynamic atlas: adding a texture copies it into a cell of a page and
 * reports the page and its UV rectangle to a callback, and removing it lowers a reference count or
 * frees the cell. Callback stores each report in mCalls, which the tests compare with UsingRect,
 * the free list and the page pixels. Some tests use the shared manager's 2048 pages, others build
 * a 64 by 64 atlas directly so that one or two images fill it.
 */
using Engine;

/// <summary>Placement, split, merge and reclaim of the dynamic atlas, with the page pixels read back from the headless device.</summary>
public sealed class DynamicAtlasTests : FrameworkFixture
{
    /// <summary>
    /// Reports in call order. The test class is created anew for each test, so the list starts
    /// empty.
    /// </summary>
    private readonly List<(Texture? Texture, Rect Rect)> mCalls = new();

    private void Callback(Texture? texture, Rect rect) => mCalls.Add((texture, rect));

    /// <summary>
    /// The 100 by 50 image needs a 102 by 52 cell, and its UV rectangle starts 2 pixels in to skip
    /// the padding. The split leaves a right piece 2048 - 102 = 1946 wide and as tall as the cell,
    /// and a full-width top piece 2048 - 52 = 1996 high.
    /// </summary>
    [Fact]
    public void A_first_image_takes_the_lower_left_cell_and_splits_top_first()
    {
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var texture = AtlasTestKit.Pattern(100, 50);

        atlas.AddTexture(texture.InstanceId, texture, Callback);

        var page = Assert.Single(atlas.renderTexList);
        Assert.Equal("DynamicAtlasRT_2048x2048_Default_1", page.Name);
        Assert.Equal((page, new Rect(2f / 2048, 2f / 2048, 100f / 2048, 50f / 2048)), Assert.Single(mCalls));
        var cell = atlas.UsingRect[texture.InstanceId].rectangle!;
        Assert.Equal("(0, 0, 102, 52)", cell.ToString());
        Assert.Equal("(102, 0, 1946, 52) (0, 52, 2048, 1996)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
        var pixels = page.ReadPixels()!;
        AtlasTestKit.AssertPlaced(pixels, cell, 100, 50, 0);
        // This area begins right at the cell's edge and reaches into both free pieces, so it
        // catches pixels written outside the cell.
        AtlasTestKit.AssertClear(pixels, new IntegerRectangle(102, 0, 30, 60));
    }

    [Fact]
    public void Releasing_the_only_image_merges_the_page_whole_and_clears_its_pixels()
    {
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var texture = AtlasTestKit.Pattern(100, 50);
        atlas.AddTexture(texture.InstanceId, texture, Callback);

        // With isClearRange true, dropping the last reference removes the entry, joins the free
        // pieces again and wipes the cell.
        atlas.RemoveTexture(texture.InstanceId, isClearRange: true);

        Assert.Empty(atlas.UsingRect);
        Assert.Equal("(0, 0, 2048, 2048)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
        // The checked area is a little larger than the old 102 by 52 cell.
        AtlasTestKit.AssertClear(atlas.renderTexList[0].ReadPixels()!, new IntegerRectangle(0, 0, 110, 60));
    }

    /// <summary>
    /// Each 30-pixel image takes a 32-pixel cell. The first leaves (32, 0, 32, 32) beside it, which
    /// the second fills exactly, so no slivers are added and only the upper half of the page stays
    /// free.
    /// </summary>
    [Fact]
    public void A_free_rectangle_of_exactly_the_cell_size_is_taken_whole()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64);
        var first = AtlasTestKit.Pattern(30, 30, 1);
        var second = AtlasTestKit.Pattern(30, 30, 2);
        atlas.AddTexture(first.InstanceId, first, Callback);

        atlas.AddTexture(second.InstanceId, second, Callback);

        Assert.Equal("(32, 0, 32, 32)", atlas.UsingRect[second.InstanceId].rectangle!.ToString());
        Assert.Equal("(0, 32, 64, 32)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
        var pixels = atlas.renderTexList[0].ReadPixels()!;
        AtlasTestKit.AssertPlaced(pixels, atlas.UsingRect[first.InstanceId].rectangle!, 30, 30, 1);
        AtlasTestKit.AssertPlaced(pixels, atlas.UsingRect[second.InstanceId].rectangle!, 30, 30, 2);
    }

    [Fact]
    public void The_same_key_is_counted_and_a_released_one_is_served_again_without_a_copy()
    {
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var texture = AtlasTestKit.Pattern(20, 10);
        atlas.AddTexture(texture.InstanceId, texture, Callback);
        atlas.AddTexture(texture.InstanceId, texture, Callback);
        Assert.Equal(2, atlas.UsingRect[texture.InstanceId].referenceCount);
        Assert.Equal(mCalls[0], mCalls[1]);

        // With isClearRange false the count falls to 0, but the entry and its pixels stay on the
        // page, ready to be used again.
        atlas.RemoveTexture(texture.InstanceId, isClearRange: false);
        atlas.RemoveTexture(texture.InstanceId, isClearRange: false);
        Assert.Equal(0, atlas.UsingRect[texture.InstanceId].referenceCount);
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        // Taken just before the third add: an unchanged count afterwards proves that the image was
        // not copied again.
        int draws = device.DrawCalls;
        atlas.AddTexture(texture.InstanceId, texture, Callback);

        Assert.Equal(draws, device.DrawCalls);
        Assert.Equal(mCalls[0], mCalls[2]);
        Assert.Equal(1, atlas.UsingRect[texture.InstanceId].referenceCount);
        AtlasTestKit.AssertPlaced(atlas.renderTexList[0].ReadPixels()!, atlas.UsingRect[texture.InstanceId].rectangle!, 20, 10, 0);
    }

    /// <summary>
    /// A 62-pixel cell leaves only 2-pixel strips on a 64-pixel page, so the next image has no room
    /// until the unreferenced one is evicted. That must happen before a second page is made.
    /// </summary>
    [Fact]
    public void A_full_page_reclaims_unused_placements_before_it_makes_another_page()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Partner, 64, 64);
        var big = AtlasTestKit.Pattern(60, 60, 3);
        var next = AtlasTestKit.Pattern(60, 60, 4);
        atlas.AddTexture(big.InstanceId, big, Callback);
        atlas.RemoveTexture(big.InstanceId, isClearRange: false);

        atlas.AddTexture(next.InstanceId, next, Callback);

        Assert.Single(atlas.renderTexList);
        Assert.False(atlas.UsingRect.ContainsKey(big.InstanceId));
        AtlasTestKit.AssertPlaced(atlas.renderTexList[0].ReadPixels()!, atlas.UsingRect[next.InstanceId].rectangle!, 60, 60, 4);
    }

    /// <summary>
    /// Here the first image is still referenced and may not be evicted, so a page is added. Page
    /// names count from 1 while texIndex counts from 0, hence "_2" with index 1.
    /// </summary>
    [Fact]
    public void With_no_room_and_nothing_to_reclaim_a_second_page_takes_the_image_at_its_corner()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Partner, 64, 64);
        var first = AtlasTestKit.Pattern(60, 60, 5);
        var second = AtlasTestKit.Pattern(40, 20, 6);
        atlas.AddTexture(first.InstanceId, first, Callback);

        atlas.AddTexture(second.InstanceId, second, Callback);

        Assert.Equal(2, atlas.renderTexList.Count);
        Assert.EndsWith("_Partner_2", atlas.renderTexList[1].Name);
        var placed = atlas.UsingRect[second.InstanceId];
        Assert.Equal((1, "(0, 0, 42, 22)"), (placed.texIndex, placed.rectangle!.ToString()));
        Assert.Same(atlas.renderTexList[1], mCalls[1].Texture);
        AtlasTestKit.AssertPlaced(atlas.renderTexList[1].ReadPixels()!, placed.rectangle, 40, 20, 6);
    }

    /// <summary>
    /// One side over the limit is enough for a refusal. The callback then gets the source texture
    /// itself with the full UV rectangle, so the caller can still draw it, and the page keeps its
    /// free area whole.
    /// </summary>
    [Theory]
    [InlineData(2045, 10)]
    [InlineData(10, 2045)]
    public void A_texture_bigger_than_a_page_is_shown_unpacked(int width, int height)
    {
        using var log = EngineLog.Capture();
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var texture = new Texture2D("Huge", width, height);

        atlas.AddTexture(texture.InstanceId, texture, Callback);

        Assert.Equal((texture, new Rect(0f, 0f, 1f, 1f)), Assert.Single(mCalls));
        Assert.Empty(atlas.UsingRect);
        Assert.Contains(log.Messages(LogSeverity.Error), m => m.EndsWith("[Error]Texture is bigger than atlas.", StringComparison.Ordinal));
        Assert.Equal("(0, 0, 2048, 2048)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
    }

    /// <summary>
    /// The limit is the page size minus 4, tighter than the 2 pixels a cell adds: 60 fits on a 64
    /// page, and 2044 would be the limit on a 2048 page, where the test above has 2045 refused.
    /// Getting the page in the callback shows that the image was packed.
    /// </summary>
    [Fact]
    public void The_largest_image_a_page_takes_is_four_pixels_narrower()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64);
        var texture = AtlasTestKit.Pattern(60, 60);

        atlas.AddTexture(texture.InstanceId, texture, Callback);

        Assert.Same(atlas.renderTexList[0], Assert.Single(mCalls).Texture);
    }

    [Fact]
    public void Refusals_log_and_change_nothing()
    {
        using var log = EngineLog.Capture();
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);

        atlas.AddTexture(1, AtlasTestKit.Pattern(4, 4), null);
        atlas.AddTexture(2, null, Callback);
        atlas.AddSprite(3, null, Callback);
        // A failed search gives null and sets the index to -1.
        Assert.Null(atlas.InsertArea(2048, 10, out int index));

        Assert.Equal(-1, index);
        // Of the two calls that pass a callback, just one invokes it, with a null texture and an
        // empty rectangle.
        Assert.Equal((null, default(Rect)), Assert.Single(mCalls));
        Assert.Empty(atlas.UsingRect);
        var errors = log.Messages(LogSeverity.Error);
        Assert.Contains(errors, m => m.EndsWith("[Error]Must set callback function!", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.EndsWith("[Error]Texture pram is null.", StringComparison.Ordinal));
        Assert.Contains(errors, m => m.EndsWith("[Error]Not support!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both calls must check for an instance instead of creating one merely to clean it.
    /// </summary>
    [Fact]
    public void Clean_and_release_before_any_atlas_make_no_manager()
    {
        DynamicAtlasManager.CleanStatic();
        DynamicAtlasManager.ReleaseStatic();

        Assert.False(DynamicAtlasManager.HasInstance());
    }

    [Fact]
    public void A_released_atlas_stays_usable_and_makes_a_new_page()
    {
        var atlas = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default);
        var texture = AtlasTestKit.Pattern(8, 8);
        atlas.AddTexture(texture.InstanceId, texture, Callback);
        var oldPage = atlas.renderTexList[0];

        // Destroys the page and makes the manager forget the atlas, while the test still holds it.
        // Adding again must not rely on the old placement, whose page is gone.
        DynamicAtlasManager.ReleaseStatic();
        atlas.AddTexture(texture.InstanceId, texture, Callback);

        Assert.False(EngineObject.Alive(oldPage));
        Assert.Single(atlas.renderTexList);
        // The page number keeps counting after the release, although the list holds one page
        // again.
        Assert.EndsWith("_Default_2", atlas.renderTexList[0].Name);
        Assert.NotSame(atlas, DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default));
        AtlasTestKit.AssertPlaced(atlas.renderTexList[0].ReadPixels()!, atlas.UsingRect[texture.InstanceId].rectangle!, 8, 8, 0);
    }

    /// <summary>
    /// The manager's size lookup and the atlas it creates must agree for each group. The third
    /// value is a cast number, and it gets the smaller page.
    /// </summary>
    [Theory]
    [InlineData(DynamicAtlasGroup.Default, 2048)]
    [InlineData(DynamicAtlasGroup.Partner, 2048)]
    [InlineData((DynamicAtlasGroup)2, 1024)]
    public void Pages_are_sized_by_group(DynamicAtlasGroup group, int size)
    {
        DynamicAtlasManager.Instance.GetDynamicAtlasGroupTextureSize(group, out int width, out int height);

        Assert.Equal((size, size), (width, height));
        Assert.Equal((size, size), (DynamicAtlasManager.Instance.GetDynamicAtlas(group).Width, DynamicAtlasManager.Instance.GetDynamicAtlas(group).Height));
    }
}
