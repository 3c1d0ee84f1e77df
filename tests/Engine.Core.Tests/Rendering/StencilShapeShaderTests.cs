namespace Engine.Tests.Rendering;

/// <summary>
/// The invisible stencil shape lists' masks draw with: it writes the stencil where its texture
/// has alpha, whatever the vertex colour, and never shows.
/// </summary>
public sealed class StencilShapeShaderTests : EngineTestBase
{
    private static readonly Color32 sm_background = new(200, 40, 40, 255);
    private static readonly Color32 sm_green = new(0, 255, 0, 255);

    /// <summary>
    /// A 4 × 1 mask texture with alphas 255, 0, 1 and 128, one texel per pixel, drawn as a stencil
    /// push with colour writes on, then a green quad that draws only where the stencil was
    /// pushed: green marks the mask's shape, and the push alone leaves the picture as it was.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, "G.GG")]
    [InlineData(255, 1f, "G.GG")]
    [InlineData(0, 0f, "....")]
    public void The_mask_takes_its_shape_from_the_textures_alpha_and_draws_nothing(byte vertexAlpha, float materialAlpha, string shape)
    {
        var texture = new Texture2D("Shape", 4, 1) { FilterMode = FilterMode.Point };
        byte[] alphas = [255, 0, 1, 128];
        for (int x = 0; x < 4; x++)
        {
            texture.SetPixel(x, 0, new Color32(255, 255, 255, alphas[x]));
        }

        texture.Apply();
        var mask = new Material("Viewport mask", "UI/MaskUI") { Stencil = UIMaterials.StencilOf(StencilMode.Push, 1) };
        mask.SetColor("_Color", new Color(1f, 1f, 1f, materialAlpha));
        var test = new Material("Content", "UI/Default") { Stencil = UIMaterials.StencilOf(StencilMode.Test, 1) };
        var target = new RenderTexture("Target", 4, 1) { DepthBufferBits = 24 };
        Graphics.SetRenderTarget(target);
        Graphics.Clear(sm_background.ToColor());

        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 1f), new Rect(0f, 0f, 1f, 1f), new Color32(0, 0, 0, vertexAlpha), mask, 0, texture);
        var afterMask = target.ReadPixels()!;
        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 1f), new Rect(0f, 0f, 1f, 1f), sm_green, test);
        var afterContent = target.ReadPixels()!;
        Graphics.SetRenderTarget(null);

        for (int x = 0; x < 4; x++)
        {
            Assert.Equal(sm_background, afterMask.GetPixel(x, 0));
            Assert.Equal(shape[x] == 'G' ? sm_green : sm_background, afterContent.GetPixel(x, 0));
        }

        Assert.Empty(Log.Messages(LogSeverity.Error));
    }
}
