/// <summary>
/// The free-area search and the split, as tables: a page's free list is set by hand, an
/// image is placed, and the cell taken and the free list left are compared.
/// </summary>
public sealed class DynamicAtlasAreaTests : FrameworkFixture
{
    [Theory]
    // Among equal candidates the later one wins.
    [InlineData(true, "(0, 0, 20, 20) (30, 0, 20, 20)", 8, 8, "(30, 0, 10, 10)")]
    // Top-first: a wider rectangle of the same height as the best is taken at once.
    [InlineData(true, "(0, 0, 20, 20) (30, 0, 40, 20) (0, 30, 12, 12)", 8, 8, "(30, 0, 10, 10)")]
    // Top-first: a lower (but wider) rectangle becomes the best.
    [InlineData(true, "(0, 0, 20, 20) (30, 0, 40, 15)", 8, 8, "(30, 0, 10, 10)")]
    // Right-first: equal width is taken at once.
    [InlineData(false, "(0, 0, 20, 20) (30, 0, 20, 40) (0, 30, 12, 12)", 8, 8, "(30, 0, 10, 10)")]
    // Right-first: a narrower (but taller) rectangle becomes the best.
    [InlineData(false, "(0, 0, 20, 20) (30, 0, 15, 40)", 8, 8, "(30, 0, 10, 10)")]
    // An exact fit wins whatever comes before it.
    [InlineData(true, "(0, 0, 20, 20) (30, 0, 10, 10)", 8, 8, "(30, 0, 10, 10)")]
    // Rectangles that are too small are skipped.
    [InlineData(true, "(0, 0, 9, 40) (20, 0, 40, 9) (0, 40, 11, 11)", 8, 8, "(0, 40, 10, 10)")]
    public void The_search_picks_the_free_rectangle_by_the_rules(bool topFirst, string free, int width, int height, string expectedCell)
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64, topFirst);
        SetFree(atlas, free);

        var cell = atlas.InsertArea(width, height, out int index);

        Assert.Equal((0, expectedCell), (index, cell!.ToString()));
    }

    [Theory]
    // Top-first atlas, cell at the left margin: right piece as tall as the cell, top piece as wide as the free rectangle.
    [InlineData(true, "(0, 10, 30, 30)", 8, 8, "(10, 10, 20, 10) (0, 20, 30, 20)")]
    // Top-first atlas, cell away from the margin and narrower: the right piece takes the full height.
    [InlineData(true, "(10, 10, 30, 30)", 8, 8, "(20, 10, 20, 30) (10, 20, 10, 20)")]
    // Top-first atlas, cell as wide as the free rectangle: no right piece.
    [InlineData(true, "(10, 10, 10, 30)", 8, 8, "(10, 20, 10, 20)")]
    // Right-first atlas, cell at the bottom margin: right-first pieces.
    [InlineData(false, "(10, 0, 30, 30)", 8, 8, "(20, 0, 20, 30) (10, 10, 10, 20)")]
    // Right-first atlas, cell away from the bottom margin and lower: top-first pieces.
    [InlineData(false, "(10, 10, 30, 30)", 8, 8, "(20, 10, 20, 10) (10, 20, 30, 20)")]
    public void A_free_rectangle_splits_into_a_right_and_a_top_piece(bool topFirst, string free, int width, int height, string expectedFree)
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64, topFirst);
        SetFree(atlas, free);

        atlas.InsertArea(width, height, out _);

        Assert.Equal(expectedFree, AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
    }

    [Theory]
    // Released in the order placed, and in reverse: the page comes back whole either way.
    [InlineData(new[] { 0, 1, 2 })]
    [InlineData(new[] { 2, 1, 0 })]
    [InlineData(new[] { 1, 0, 2 })]
    public void Releasing_every_image_in_any_order_leaves_the_page_whole(int[] releaseOrder)
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64);
        var textures = new[] { AtlasTestKit.Pattern(10, 10, 1), AtlasTestKit.Pattern(20, 6, 2), AtlasTestKit.Pattern(6, 30, 3) };
        foreach (var texture in textures)
        {
            atlas.AddTexture(texture.InstanceId, texture, static (_, _) => { });
        }

        foreach (int i in releaseOrder)
        {
            atlas.RemoveTexture(textures[i].InstanceId, isClearRange: true);
        }

        Assert.Equal("(0, 0, 64, 64)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
        AtlasTestKit.AssertClear(atlas.renderTexList[0].ReadPixels()!, new IntegerRectangle(0, 0, 64, 64));
    }

    [Fact]
    public void Free_rectangles_join_only_along_a_whole_shared_edge()
    {
        var atlas = new DynamicAtlas(DynamicAtlasGroup.Default, 64, 64);
        var a = AtlasTestKit.Pattern(10, 10, 1);
        var b = AtlasTestKit.Pattern(10, 20, 2);
        atlas.AddTexture(a.InstanceId, a, static (_, _) => { });
        atlas.AddTexture(b.InstanceId, b, static (_, _) => { });
        Assert.Equal("(12, 0, 52, 12) (12, 12, 52, 22) (0, 34, 64, 30)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));

        atlas.RemoveTexture(a.InstanceId, isClearRange: true);

        // The cell joins the piece right of it; the joined strip touches (12, 12, 52, 22) along part of an edge only, and stays apart.
        Assert.Equal("(12, 12, 52, 22) (0, 34, 64, 30) (0, 0, 64, 12)", AtlasTestKit.Describe(atlas.GetFreeAreas()[0]));
        var pixels = atlas.renderTexList[0].ReadPixels()!;
        AtlasTestKit.AssertClear(pixels, new IntegerRectangle(0, 0, 12, 12));
        AtlasTestKit.AssertPlaced(pixels, atlas.UsingRect[b.InstanceId].rectangle!, 10, 20, 2);
    }

    private static void SetFree(DynamicAtlas atlas, string free)
    {
        var areas = atlas.GetFreeAreas()[0];
        areas.Clear();
        foreach (var part in free.Split(") ", StringSplitOptions.RemoveEmptyEntries))
        {
            var n = part.Trim('(', ')').Split(", ").Select(int.Parse).ToArray();
            areas.Add(new IntegerRectangle(n[0], n[1], n[2], n[3]));
        }
    }
}
