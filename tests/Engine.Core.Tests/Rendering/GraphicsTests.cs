/*
 * Draws into very small render textures on the headless device and compares the pixels read back
 * with exact colours worked out by hand. A test either makes its target active and calls DrawQuad,
 * or lets Blit take the target as an argument; Solid supplies the one-colour sources. Refusals and
 * missing names are checked through the log as well, including that a repeated mistake is reported
 * once.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Render targets, blits and shaders on the headless device, checked by the pixels they leave.</summary>
public sealed class GraphicsTests : EngineTestBase
{
    private static readonly Color32 sm_red = new(255, 0, 0, 255);
    private static readonly Color32 sm_halfGreen = new(0, 255, 0, 128);
    private static readonly Color32 sm_clear = new(0, 0, 0, 0);

    [Theory]
    [InlineData(0, 16, "its size must be positive")]
    [InlineData(16, -1, "its size must be positive")]
    [InlineData(9000, 16, "the device allows at most 8192 pixels a side")]
    public void A_render_texture_that_cannot_be_made_is_refused_with_the_reason(int width, int height, string reason)
    {
        var target = new RenderTexture("Bad", width, height);

        Assert.False(target.Create());
        Assert.False(target.IsCreated);
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("The render texture Bad (", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        // A target that could not be made must not become the active one either, so the call
        // returns false and the active target stays null.
        Assert.False(Graphics.SetRenderTarget(target));
        Assert.Null(RenderTexture.Active);
    }

    [Theory]
    [InlineData(RenderTextureFormat.ARGB32)]
    [InlineData(RenderTextureFormat.R8)]
    public void A_new_render_texture_reads_back_cleared(RenderTextureFormat format)
    {
        var target = new RenderTexture("Fresh", 4, 3, format);

        var pixels = target.ReadPixels();

        // Nothing can be read before Create has run; the cleared pixels exist only from then on.
        Assert.Null(pixels);
        Assert.True(target.Create());
        pixels = target.ReadPixels()!;
        // R8 stores red alone, so the other channels read back as green 0, blue 0 and alpha 255,
        // where a cleared ARGB32 pixel has alpha 0.
        var expected = format == RenderTextureFormat.R8 ? new Color32(0, 0, 0, 255) : sm_clear;
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(expected, pixels.GetPixel(i % 4, i / 4)));
    }

    [Fact]
    public void The_atlas_blit_replaces_its_draw_rectangle_alpha_included_and_leaves_the_rest()
    {
        var page = new RenderTexture("Page", 8, 8);
        Graphics.Clear(page, sm_red.ToColor());
        var source = Solid(2, 4, sm_halfGreen);
        // One blue texel with alpha 0: blending would let the red page show through it, so finding
        // it unchanged on the page proves that the blit replaces.
        source.SetPixel(0, 0, new Color32(0, 0, 255, 0));
        var blit = new Material(Shader.Find("Hidden/DynamicAtlas/GraphicBlit")!);
        // Left, bottom, right and top edges as fractions of the 8-pixel page, counted from row 0:
        // columns 2 to 3 and rows 1 to 4. That is 2 × 4 pixels, the size of the source, so texels
        // land one to one and source texel (0, 0) arrives at (2, 1).
        blit.SetVector("_DrawRect", new Vector4(2f / 8, 1f / 8, 4f / 8, 5f / 8));

        Graphics.Blit(source, page, blit, 0);

        var pixels = page.ReadPixels()!;
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                bool inside = x is >= 2 and < 4 && y is >= 1 and < 5;
                var expected = !inside ? sm_red : (x, y) == (2, 1) ? new Color32(0, 0, 255, 0) : sm_halfGreen;
                Assert.Equal(expected, pixels.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void A_blit_draws_into_its_target_and_the_active_target_comes_back()
    {
        var outer = new RenderTexture("Outer", 2, 2);
        var inner = new RenderTexture("Inner", 2, 2);
        Assert.True(Graphics.SetRenderTarget(outer));

        Graphics.Blit(Solid(2, 2, sm_red), inner);
        // Names no target, so it shows where drawing goes after the blit: it must land in the
        // outer texture, and its 1 × 1 rectangle covers just pixel (0, 0) there.
        Graphics.DrawQuad(new Rect(0f, 0f, 1f, 1f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), new Material("Plain", "UI/Default"), 0, Solid(1, 1, sm_halfGreen));

        Assert.Same(outer, RenderTexture.Active);
        Assert.Equal(sm_red, inner.ReadPixels()!.GetPixel(1, 1));
        var outerPixels = outer.ReadPixels()!;
        // Green is scaled by its alpha, 255 × 128 / 255 = 128, over a clear pixel. Alpha stays
        // 128; had it been scaled by itself as well, it would be 64.
        Assert.Equal(new Color32(0, 128, 0, 128), outerPixels.GetPixel(0, 0));
        Assert.Equal(sm_clear, outerPixels.GetPixel(1, 1));
    }

    [Fact]
    public void Properties_come_from_the_draw_then_the_material_then_the_globals_then_the_shader()
    {
        var target = new RenderTexture("Target", 1, 1);
        var material = new Material("Tinted", "UI/Default");
        var quad = new Rect(0f, 0f, 1f, 1f);
        var white = Solid(1, 1, new Color32(255, 255, 255));
        int color = Shader.PropertyToID("_Color");
        var block = new MaterialPropertyBlock();
        block.SetColor(color, new Color(0f, 0f, 1f));

        Color32 Draw(MaterialPropertyBlock? properties)
        {
            Graphics.SetRenderTarget(target);
            Graphics.Clear(Color.Clear);
            Graphics.DrawQuad(quad, quad, new Color32(255, 255, 255), material, 0, white, properties);
            Graphics.SetRenderTarget(null);
            return target.ReadPixels()!.GetPixel(0, 0);
        }

        // The sources are added from weakest to strongest without removing the earlier ones, so
        // each new colour shows that its source wins over those before it: white from the shader,
        // green from the globals, red from the material, blue from the draw's block.
        Assert.Equal(new Color32(255, 255, 255), Draw(null));
        Shader.SetGlobalVector(color, new Vector4(0f, 1f, 0f, 1f));
        Assert.Equal(new Color32(0, 255, 0), Draw(null));
        material.SetColor(color, new Color(1f, 0f, 0f));
        Assert.Equal(new Color32(255, 0, 0), Draw(null));
        Assert.Equal(new Color32(0, 0, 255), Draw(block));
    }

    [Fact]
    public void A_global_texture_is_sampled_where_the_material_sets_none()
    {
        var target = new RenderTexture("Target", 1, 1);
        var material = new Material("Masked", "UI/CustomMask");
        material.EnableKeyword("USE_MASK");
        // The material sets no mask, and both the quad's texture and its vertex colour are white,
        // so red in the result can come from this global texture alone.
        Shader.SetGlobalTexture("_MaskTex", Solid(1, 1, new Color32(255, 0, 0, 255)));
        Graphics.SetRenderTarget(target);

        Graphics.DrawQuad(new Rect(0f, 0f, 1f, 1f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), material, 0, Solid(1, 1, new Color32(255, 255, 255)));

        Assert.Equal(new Color32(255, 0, 0), target.ReadPixels()!.GetPixel(0, 0));
    }

    [Theory]
    [InlineData("UI/Default", true)]
    [InlineData("UI/UIGrey", true)]
    [InlineData("UI/CustomMask", true)]
    [InlineData("Hidden/DynamicAtlas/GraphicBlit", true)]
    [InlineData("Hidden/BlitCopy", true)]
    [InlineData("UI/MaskUI", true)]
    [InlineData("UI/NoSuchShader", false)]
    public void Shaders_are_found_by_name(string name, bool exists) => Assert.Equal(exists, Shader.Find(name) is not null);

    [Fact]
    public void A_material_refuses_a_property_its_shader_does_not_declare_and_says_so_once()
    {
        var material = new Material("Plain", "UI/Default");

        material.SetFloat("_NoSuchThing", 2f);
        // The second attempt is there to show that the same unknown name is not warned about
        // again.
        material.SetFloat("_NoSuchThing", 3f);
        material.SetColor("_Color", new Color(1f, 0f, 0f));

        Assert.False(material.HasProperty("_NoSuchThing"));
        Assert.True(material.HasProperty("_Color"));
        Assert.Single(Log.Messages(LogSeverity.Warning), m => m.Contains("has no property _NoSuchThing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_material_of_a_missing_shader_keeps_its_properties_and_draws_plainly_with_one_error()
    {
        var target = new RenderTexture("Target", 1, 1);
        var material = new Material("Lost", "UI/NoSuchShader");
        // There is no shader whose declarations could refuse this name, so the material has to
        // keep it, unlike one made from an existing shader.
        material.SetFloat("_Anything", 1f);
        Graphics.SetRenderTarget(target);

        // Two draws, so that a single log entry proves the error is not repeated per draw.
        for (int i = 0; i < 2; i++)
        {
            Graphics.DrawQuad(new Rect(0f, 0f, 1f, 1f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), material, 0, Solid(1, 1, sm_red));
        }

        Assert.True(material.HasProperty("_Anything"));
        Assert.Equal(sm_red, target.ReadPixels()!.GetPixel(0, 0));
        Assert.Single(Log.Messages(LogSeverity.Error), m => m.Contains("\"UI/NoSuchShader\", which does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void A_released_render_texture_stops_being_the_target_and_can_be_made_again()
    {
        var target = new RenderTexture("Target", 2, 2);
        Graphics.SetRenderTarget(target);

        // Released while it is still active, which must also clear the active target rather than
        // leave it pointing at a texture with no pixels.
        target.Release();

        Assert.Null(RenderTexture.Active);
        Assert.False(target.IsCreated);
        Assert.True(target.Create());
        // Destroying a texture that has been made again must free it just as Release does.
        EngineObject.DestroyImmediate(target);
        Assert.False(target.IsCreated);
    }

    [Fact]
    public void A_float_array_comes_from_the_draw_else_the_material_and_is_copied_when_set()
    {
        var material = new Material(FloatArrayShader.Register());
        float[] values = [1f, 0.5f, 0f];
        material.SetFloatArray("_Values", values);
        // Changes the caller's array after it was handed over. Red still reads 255 in the first
        // draw, so the material holds its own copy.
        values[0] = 0f;
        var target = new RenderTexture("Target", 1, 1);
        var block = new MaterialPropertyBlock();

        Color32 Draw(MaterialPropertyBlock? properties)
        {
            Graphics.SetRenderTarget(target);
            // No texture is needed, as the shader takes its colour from the array, and no clear,
            // as its pass replaces what the target held.
            Graphics.DrawQuad(new Rect(0f, 0f, 1f, 1f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), material, 0, null, properties);
            Graphics.SetRenderTarget(null);
            return target.ReadPixels()!.GetPixel(0, 0);
        }

        // The 0.5 in the array becomes 127.5 on the byte scale and is stored as 128.
        Assert.Equal(new Color32(255, 128, 0), Draw(null));
        block.SetFloatArray(ShaderProperty.ToId("_Values"), [0f, 0f, 1f, 0f]);
        Assert.Equal(new Color32(0, 0, 255), Draw(block));
    }

    /// <summary>
    /// Fills the texture texel by texel and then calls Apply. Callers may still set single texels
    /// afterwards, as the atlas test does.
    /// </summary>
    private static Texture2D Solid(int width, int height, Color32 color)
    {
        var texture = new Texture2D("Solid", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return texture;
    }
}
