using System.Numerics;

namespace Engine.UI.Tests.Rendering;

/// <summary>Scene renderers drawn between canvases by sorting layer and order, and cameras drawing into render textures.</summary>
public sealed class SceneRendererTests : UITestBase
{
    private static readonly Color32 sm_red = new(255, 0, 0);
    private static readonly Color32 sm_green = new(0, 255, 0);
    private static readonly Color32 sm_blue = new(0, 0, 255);

    public SceneRendererTests()
    {
        SortingLayer.ResetForTests();
        SceneRenderer.ResetForTests();
    }

    [Theory]
    [InlineData(5, "Default", "back sprite front")]
    [InlineData(-1, "Default", "sprite back front")]
    [InlineData(10, "Default", "back front sprite")]
    [InlineData(-100, "Front", "back front sprite")]
    public void A_scene_renderer_draws_between_canvases_by_layer_then_order(int order, string layer, string expected)
    {
        SortingLayer.Add("Front");
        var back = MakeCanvas("back", sortingOrder: 0);
        var front = MakeCanvas("front", sortingOrder: 10);
        Fill(back, sm_red, new Vector2(400, 300));
        Fill(front, sm_green, new Vector2(20, 20));
        var sprite = MakeSprite(sm_blue, new Vector2(200, 150));
        sprite.SortingLayerName = layer;
        sprite.SortingOrder = order;

        var pixels = Draw();

        Assert.Equal(expected, string.Join(" ", Renderer.Items.Select(i => i.Canvas?.SceneObject.Name ?? "sprite")));
        var middle = pixels.GetPixel(200, 150);
        var spriteOnly = pixels.GetPixel(200 + 15, 150);
        Assert.Equal(expected.EndsWith("sprite", StringComparison.Ordinal) ? sm_blue : sm_green, middle);
        Assert.Equal(expected.StartsWith("sprite", StringComparison.Ordinal) ? sm_red : sm_blue, spriteOnly);
        Assert.Equal(sm_red, pixels.GetPixel(10, 10));
    }

    [Fact]
    public void A_renderer_draws_each_slot_with_its_material_and_its_property_block()
    {
        MakeCanvas("back");
        var sprite = MakeSprite(sm_red, new Vector2(200, 150));
        sprite.SharedMaterial = new Material("Grey", "UI/UIGrey");
        Assert.Equal(new Color32(76, 76, 76), Draw().GetPixel(200, 150));

        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderProperty.ToId("_Color"), new Color(0.5f, 1f, 1f, 1f));
        sprite.SharedMaterial = null;
        sprite.SetPropertyBlock(block);
        Assert.Equal(new Color32(128, 0, 0), Draw().GetPixel(200, 150));
    }

    [Fact]
    public void A_camera_draws_the_layers_it_sees_into_its_target_at_the_targets_size()
    {
        var seen = MakeCanvas("seen");
        Fill(seen, sm_red, new Vector2(400, 300));
        var hidden = MakeCanvas("hidden", sortingOrder: 5);
        hidden.SceneObject.Layer = 3;
        Fill(hidden, sm_green, new Vector2(400, 300));
        var sprite = MakeSprite(sm_blue, new Vector2(100, 75));
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.CullingMask = ~(1 << 3);
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture("View", 200, 150);
        FrameRenderer.Current = Renderer;
        Host.Step();

        Assert.True(camera.Render());

        var view = camera.TargetTexture.ReadPixels()!;
        Assert.Equal(sm_red, view.GetPixel(150, 20));
        Assert.Equal(sm_blue, view.GetPixel(50, 37));
        Assert.Equal(new[] { "seen", "sprite" }, Renderer.Items.Select(i => i.Canvas?.SceneObject.Name ?? "sprite"));
        camera.TargetTexture = null;
        Assert.False(camera.Render());
        FrameRenderer.Current = null;
    }

    /// <summary>
    /// A list canvas with a stencil mask (100 × 100 about the screen's centre), an effect inside
    /// the mask drawn after the canvas and testing the mask's stencil value, and a later canvas
    /// with a mask of its own over the same spot: the effect shows only inside the list's mask,
    /// and the later mask still clips its child (the list's mask was taken out before it).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_effect_inside_a_lists_mask_is_clipped_by_that_mask_alone(bool effectTestsStencil)
    {
        var list = MakeCanvas("list", sortingOrder: 1);
        var mask = MakeGraphic<RawImage>("mask", list.Transform, Vector2.Zero, new Vector2(100, 100));
        mask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var effect = MakeEffect(mask.Transform, effectTestsStencil ? 1 : 0);
        var later = MakeCanvas("later", sortingOrder: 5);
        var laterMask = MakeGraphic<RawImage>("later mask", later.Transform, new Vector2(60, 0), new Vector2(40, 40));
        laterMask.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        MakeGraphic<RawImage>("later child", laterMask.Transform, Vector2.Zero, new Vector2(200, 200)).Texture = Solid(sm_green);

        var pixels = Draw();

        Assert.Equal(sm_blue, pixels.GetPixel(160, 110));
        Assert.Equal(effectTestsStencil ? new Color32(0, 0, 0, 0) : sm_blue, pixels.GetPixel(140, 90));
        Assert.Equal(effectTestsStencil ? new Color32(0, 0, 0, 0) : sm_blue, pixels.GetPixel(160, 90));
        Assert.Equal(sm_green, pixels.GetPixel(260, 150));
        Assert.Equal(new Color32(0, 0, 0, 0), pixels.GetPixel(200, 150));
    }

    /// <summary>
    /// The list's mask (150..250 × 100..200) is followed, in the same canvas, by a sibling: an
    /// image across its right edge (230..290 × 140..160), a masked panel (260..300 × 130..170)
    /// with a child larger than it, or both the list and the image inside an outer mask. The
    /// effect inside the list (120..180 × 70..130, drawn after the canvas) shows only inside the
    /// list's mask, the sibling draws whole (and its own mask clips only its child), and what
    /// the effect left out keeps the background.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("image")]
    [InlineData("masked panel")]
    [InlineData("outer mask")]
    public void An_effect_inside_a_mask_stays_clipped_whatever_its_canvas_draws_after_the_mask(string after)
    {
        var clear = new Color32(0, 0, 0, 0);
        var canvas = MakeCanvas("list", sortingOrder: 1);
        var parent = canvas.Transform;
        if (after == "outer mask")
        {
            var outer = MakeGraphic<RawImage>("outer", parent, Vector2.Zero, new Vector2(300, 200));
            outer.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            parent = outer.Transform;
        }

        var list = MakeGraphic<RawImage>("list mask", parent, Vector2.Zero, new Vector2(100, 100));
        list.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
        MakeEffect(list.Transform, after == "outer mask" ? 2 : 1);
        if (after is "image" or "outer mask")
        {
            MakeGraphic<RawImage>("later image", parent, new Vector2(60, 0), new Vector2(60, 20)).Texture = Solid(sm_red);
        }
        else if (after == "masked panel")
        {
            var panel = MakeGraphic<RawImage>("later panel", parent, new Vector2(80, 0), new Vector2(40, 40));
            panel.SceneObject.AddComponent<Mask>().ShowMaskGraphic = false;
            MakeGraphic<RawImage>("panel child", panel.Transform, Vector2.Zero, new Vector2(200, 200)).Texture = Solid(sm_green);
        }

        var pixels = Draw();

        Assert.Equal(sm_blue, pixels.GetPixel(160, 110));
        Assert.Equal(sm_blue, pixels.GetPixel(179, 129));
        foreach (var (x, y) in new[] { (140, 90), (160, 90), (140, 110), (121, 129), (179, 71) })
        {
            Assert.Equal(clear, pixels.GetPixel(x, y));
        }

        var (inside, outside) = after switch
        {
            "image" or "outer mask" => (sm_red, sm_red),
            "masked panel" => (clear, sm_green),
            _ => (clear, clear),
        };
        Assert.Equal(inside, pixels.GetPixel(240, 150));
        Assert.Equal(outside, pixels.GetPixel(280, 150));
        Assert.Equal(clear, pixels.GetPixel(280, 120));
    }

    /// <summary>A 60-pixel blue sprite about the top left corner of <paramref name="parent"/>, a 100-pixel square, drawn after the canvas; stencil ref 0 tests nothing.</summary>
    private static SpriteRenderer MakeEffect(Transform parent, int stencilRef)
    {
        var effect = MakeSprite(sm_blue, Vector2.Zero);
        effect.Transform.SetParent(parent);
        effect.Transform.LocalPosition = new Vector3(-50f, 50f, 0f);
        effect.Transform.LocalScale = new Vector3(30f, 30f, 1f);
        effect.SortingOrder = 2;
        effect.SharedMaterial = new Material("clipped", "UI/Default")
        {
            Stencil = stencilRef > 0 ? new StencilState(stencilRef, CompareFunction.Equal, StencilOp.Keep) : StencilState.Off,
        };
        return effect;
    }

    private void Fill(Canvas canvas, Color32 color, Vector2 size) =>
        MakeGraphic<RawImage>("fill", canvas.Transform, Vector2.Zero, size).Texture = Solid(color);

    private static SpriteRenderer MakeSprite(Color32 color, Vector2 screenCentre)
    {
        var texture = Solid(color);
        var renderer = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite("s", texture, new Rect(0, 0, 2, 2), Vector4.Zero, new Vector2(0.5f, 0.5f));
        renderer.Transform.LocalPosition = new Vector3(screenCentre.X, Screen.Height - screenCentre.Y, 0f);
        renderer.Transform.LocalScale = new Vector3(20f, 20f, 1f);
        return renderer;
    }

    private Texture2D Draw()
    {
        Renderer.Target ??= new RenderTexture("Screen", Screen.Width, Screen.Height);
        StepAndRender();
        return Renderer.Target.ReadPixels()!;
    }
}
