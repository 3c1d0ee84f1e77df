/*
 * Checks how canvases become draw batches: sorting, batching, rebuild counts, vertex coordinates,
 * clipping and stencil masks. Each test builds a small UI tree with the inherited Make helpers,
 * runs StepAndRender, and then reads Renderer.Batches or a canvas's DrawList. Assertions on
 * results must come after that call, since it is what fills them. The expected coordinates assume
 * a 400 × 300 screen with the origin at its top left.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class DrawListTests : UITestBase
{
    [Fact]
    public void Canvases_draw_in_sorting_order_and_nested_ones_inline_unless_they_override()
    {
        // The canvas with the higher order is made first, so creation order alone could not give
        // the expected result.
        var top = MakeCanvas("top", sortingOrder: 5);
        var bottom = MakeCanvas("bottom", sortingOrder: 1);
        MakeGraphic<Image>("a", top.Transform, Vector2.Zero, new Vector2(10, 10));
        MakeGraphic<Image>("b", bottom.Transform, Vector2.Zero, new Vector2(10, 10));
        var inline = MakeRect("inline", bottom.Transform, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Canvas>();
        MakeGraphic<Image>("c", inline.Transform, Vector2.Zero, new Vector2(10, 10));
        var popup = MakeRect("popup", bottom.Transform, Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Canvas>();
        // Without the override a nested canvas draws as part of its parent. With it, popup gets a
        // batch of its own at order 9, after top at 5.
        popup.OverrideSorting = true;
        popup.SortingOrder = 9;
        MakeGraphic<Image>("d", popup.Transform, Vector2.Zero, new Vector2(10, 10));

        StepAndRender();

        Assert.Equal(new[] { "bottom", "top", "popup" }, Renderer.Batches.Select(b => b.Canvas.SceneObject.Name));
        // Bottom has two quads because "c", on the nested canvas without an override, joins "b" in
        // the same batch. That batch reports the outer canvas's name.
        Assert.Equal(new[] { 2, 1, 1 }, Renderer.Batches.Select(b => b.QuadCount));
    }

    [Fact]
    public void Consecutive_quads_sharing_texture_and_material_make_one_batch()
    {
        var canvas = MakeCanvas("canvas");
        var atlas = MakeTexture("atlas");
        var other = MakeTexture("other");
        var sprite = new Sprite("s", atlas, new Rect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f));
        var otherSprite = new Sprite("o", other, new Rect(0, 0, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f));
        // Only neighbours in drawing order may merge. The last two atlas quads cannot join the
        // first three across otherSprite, so six quads give runs of 3, 1 and 2. The quads are 8
        // wide and 10 apart, so batches split even where nothing overlaps.
        var sequence = new[] { sprite, sprite, sprite, otherSprite, sprite, sprite };
        for (int i = 0; i < sequence.Length; i++)
        {
            MakeGraphic<Image>("i" + i, canvas.Transform, new Vector2(i * 10, 0), new Vector2(8, 8)).Sprite = sequence[i];
        }

        StepAndRender();

        Assert.Equal(new[] { "atlas", "other", "atlas" }, Renderer.Batches.Select(b => b.Command.Texture!.Name));
        Assert.Equal(new[] { 3, 1, 2 }, Renderer.Batches.Select(b => b.QuadCount));
    }

    [Fact]
    public void A_still_canvas_is_not_rebuilt_and_a_change_rebuilds_only_its_canvas()
    {
        var first = MakeCanvas("first");
        var second = MakeCanvas("second");
        var image = MakeGraphic<Image>("image", first.Transform, Vector2.Zero, new Vector2(10, 10));
        MakeGraphic<Image>("other", second.Transform, Vector2.Zero, new Vector2(10, 10));
        StepAndRender();
        // Baselines are taken after the first render, so the test depends on differences and not
        // on how many builds the setup itself costs.
        int firstBuilds = first.RebuildCount;
        int secondBuilds = second.RebuildCount;

        StepAndRender();
        Assert.Equal((firstBuilds, secondBuilds), (first.RebuildCount, second.RebuildCount));

        image.Color = new Color(1f, 0f, 0f);
        StepAndRender();
        Assert.Equal((firstBuilds + 1, secondBuilds), (first.RebuildCount, second.RebuildCount));
        // The image is the only graphic on this canvas, so vertex 0 is its own. This shows that
        // the rebuild wrote the new colour and did not merely raise the count.
        Assert.Equal(new Color32(255, 0, 0), first.DrawList.Vertices[0].Color);
    }

    [Fact]
    public void Vertices_are_in_screen_pixels_with_y_down_and_canvas_group_alpha_applied()
    {
        var canvas = MakeCanvas("canvas");
        canvas.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var rect = MakeRect("image", canvas.Transform, Vector2.Zero, new Vector2(20, 10));
        // Anchors and pivot all at the parent's top-left corner, with a zero offset, pin the
        // rectangle there. It then covers x 0..20 and y 0..10 on screen. Anchors and pivot use y
        // up, which is why the top is 1.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0, 1);
        rect.SceneObject.AddComponent<Image>();

        StepAndRender();

        var v = canvas.DrawList.Vertices;
        // Vertex 0 is the bottom-left corner and vertex 2 the one diagonally opposite. With y down
        // the bottom edge has the larger y, 10, and the top edge is 0.
        Assert.Equal(new Vector2(0, 10), v[0].Position);
        Assert.Equal(new Vector2(20, 0), v[2].Position);
        // The group's alpha is multiplied in and rounded: 0.5 × 255 = 127.5 becomes 128.
        Assert.Equal(128, v[0].Color.A);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_skips_those_entirely_outside()
    {
        var canvas = MakeCanvas("canvas");
        var viewport = MakeRect("viewport", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        // The viewport spans x 150..250. "inside" is centred at 240 and spans 220..260, so it
        // crosses the edge and must still be drawn; "outside" spans 380..420 and misses the
        // viewport completely.
        var inside = MakeGraphic<Image>("inside", viewport, new Vector2(40, 0), new Vector2(40, 40));
        var outside = MakeGraphic<Image>("outside", viewport, new Vector2(200, 0), new Vector2(40, 40));

        StepAndRender();

        var batch = Assert.Single(Renderer.Batches);
        Assert.True(batch.Command.Clipped);
        Assert.Equal(new Rect(150, 100, 100, 100), batch.Command.ClipRect);
        Assert.Equal(1, batch.QuadCount);
        Assert.True(inside.Depth >= 0);
        // A depth of -1 marks a graphic that was left out of the draw list, while drawn ones count
        // from 0.
        Assert.Equal(-1, outside.Depth);
    }

    [Fact]
    public void A_stencil_mask_pushes_its_shape_before_its_children_and_pops_it_after()
    {
        var canvas = MakeCanvas("canvas");
        var maskImage = MakeGraphic<Image>("mask", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        // Hiding the mask graphic still leaves its shape in the stencil, so the push and pop
        // batches exist but write no colour.
        maskImage.AddComponent<Mask>().ShowMaskGraphic = false;
        MakeGraphic<Image>("child", maskImage.Transform, Vector2.Zero, new Vector2(40, 40));
        MakeGraphic<Image>("after", canvas.Transform, Vector2.Zero, new Vector2(10, 10));

        StepAndRender();

        // The child is tested against reference 1, the level its mask pushed. The pop must come
        // before "after" is drawn, so that this sibling outside the mask returns to no stencil and
        // reference 0.
        Assert.Equal(
            new[] { (StencilMode.Push, 1, false), (StencilMode.Test, 1, true), (StencilMode.Pop, 1, false), (StencilMode.Off, 0, true) },
            Renderer.Batches.Select(b => (b.Command.Stencil, b.Command.StencilRef, b.Command.WritesColor)));
    }
}
