/*
 * Checks how graphics are grouped into batches by material and what colour each material leaves on
 * the screen. Every test builds its canvas through the base class helpers. The batch test then
 * steps, renders and inspects the renderer's batches, while the pixel tests go through Draw, which
 * renders into a target and reads it back. Draw keeps one target between calls, so a test can
 * change a graphic and compare the same pixel again.
 */
using System.Numerics;

namespace Engine.UI.Tests.Rendering;

/// <summary>Batches split by material and drawn with each material's shader into a render texture the size of the screen.</summary>
public sealed class MaterialDrawTests : UITestBase
{
    private static readonly Color32 sm_red = new(255, 0, 0);

    [Fact]
    public void Only_neighbours_sharing_a_material_share_a_batch()
    {
        var canvas = MakeCanvas("canvas");
        var texture = Solid(sm_red);
        var grey = new Material("Grey", "UI/UIGrey");
        var mask = new Material("Mask", "UI/CustomMask");
        Material?[] sequence = [grey, grey, null, grey, mask, mask];
        // The images share one texture and sit 12 apart at a width of 10, so only the material can
        // split them.
        for (int i = 0; i < sequence.Length; i++)
        {
            var image = MakeGraphic<RawImage>("i" + i, canvas.Transform, new Vector2(i * 12, 0), new Vector2(10, 10));
            image.Texture = texture;
            image.Material = sequence[i];
        }

        StepAndRender();

        // The third grey image does not join the first two, because the image without a material
        // lies between them: runs of 2, 1, 1 and 2.
        Assert.Equal(new[] { "Grey", "-", "Grey", "Mask" }, Renderer.Batches.Select(b => b.Command.Material?.Name ?? "-"));
        Assert.Equal(new[] { 2, 1, 1, 2 }, Renderer.Batches.Select(b => b.QuadCount));
    }

    [Theory]
    [InlineData("UI/Default", null, 255, 0, 0)]
    [InlineData("UI/UIGrey", null, 76, 76, 76)]
    [InlineData("UI/CustomMask", "USE_GRAY", 76, 76, 76)]
    [InlineData("UI/CustomMask", "USE_MASK", 0, 0, 0)]
    public void Each_batch_draws_with_its_materials_shader(string shader, string? keyword, byte r, byte g, byte b)
    {
        var canvas = MakeCanvas("canvas");
        var image = MakeGraphic<RawImage>("image", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        image.Texture = Solid(sm_red);
        var material = new Material("Tested", shader);
        if (keyword is not null)
        {
            material.EnableKeyword(keyword);
        }

        // A mask of transparent black hides the image wholly.
        material.SetTexture("_MaskTex", shader == "UI/CustomMask" ? Solid(new Color32(0, 0, 0, 0)) : null);
        image.Material = material;

        var pixels = Draw(Color.Black);

        var centre = image.ScreenBounds.Center;
        Assert.Equal(new Color32(r, g, b), pixels.GetPixel((int)centre.X, (int)centre.Y));
    }

    [Fact]
    public void A_culled_graphic_keeps_its_state_but_is_neither_drawn_nor_hit()
    {
        var canvas = MakeCanvas("canvas");
        var image = MakeGraphic<RawImage>("image", canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        image.Texture = Solid(sm_red);
        var pixels = Draw(Color.Black);
        // The point is taken before culling and reused, so all three renders are compared at the
        // same pixel.
        var centre = image.ScreenBounds.Center;
        Assert.Equal(sm_red, pixels.GetPixel((int)centre.X, (int)centre.Y));

        image.Cull = true;
        pixels = Draw(Color.Black);

        Assert.Equal(new Color32(0, 0, 0), pixels.GetPixel((int)centre.X, (int)centre.Y));
        Assert.Equal(-1, image.Depth);
        Assert.Empty(Renderer.Batches);
        image.Cull = false;
        // Nothing but Cull is set again, so the red pixel shows that the texture and placement
        // survived.
        Assert.Equal(sm_red, Draw(Color.Black).GetPixel((int)centre.X, (int)centre.Y));
    }

    private Texture2D Draw(Color clear)
    {
        // The target is made on the first call only and stays on the renderer for later ones.
        Renderer.Target ??= new RenderTexture("Screen", Screen.Width, Screen.Height);
        Renderer.ClearColor = clear;
        StepAndRender();
        return Renderer.Target.ReadPixels()!;
    }
}
