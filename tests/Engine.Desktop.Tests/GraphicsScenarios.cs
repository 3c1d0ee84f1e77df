using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>
/// Drawing into render textures as the atlas and the widgets do, run once on the headless
/// device and once on the window's GPU: both must leave the same pixels.
/// </summary>
internal static class GraphicsScenarios
{
    public static readonly string[] Names = ["atlas blit", "grey quad", "mask by second coordinates", "one-channel target", "blit between targets", "float array", "material stencil", "glyph distance field", "distance-field text", "snapshot blur", "sequence frame 0", "sequence frame 1", "stencil shape from alpha"];

    /// <summary>The pixels each scenario leaves, in the order of <see cref="Names"/>.</summary>
    public static List<byte[]> RunAll() =>
    [
        AtlasBlit(),
        GreyQuad(),
        MaskQuad(),
        OneChannel(),
        TargetToTarget(),
        FloatArray(),
        MaterialStencil(),
        GlyphDistanceField(),
        DistanceFieldText(),
        SnapshotBlur(),
        SequenceFrame(0.25f),
        SequenceFrame(1.75f),
        StencilShape(),
    ];

    /// <summary>A picture with hard edges blurred along rows into one target and along columns into another, radius 5.</summary>
    private static byte[] SnapshotBlur()
    {
        var picture = Engine.Tests.Rendering.BlurPicture.Make(20, 14);
        var rows = new RenderTexture("Rows", 20, 14);
        var result = new RenderTexture("Blurred", 20, 14);
        var blur = new Material(Shader.Find("Unlit/BlurShader")!);
        blur.SetFloat("_BlurRadius", 5f);
        Graphics.Blit(picture, rows, blur, 0);
        Graphics.Blit(rows, result, blur, 1);
        rows.Release();
        return Read(result);
    }

    /// <summary>
    /// A two-frame sequence on one 8 × 4 page (frame 0 the left half, frame 1 the right, one
    /// frame a second) drawn at the game time <paramref name="seconds"/>: the shader picks the half.
    /// </summary>
    private static byte[] SequenceFrame(float seconds)
    {
        var page = Pattern(8, 4);
        var material = new Material(Shader.Find("UI/Default-Animation")!);
        material.SetFloatArray("_FrameDataX", [0f, 1f]);
        material.SetFloatArray("_FrameDataY", [0f, 1f]);
        material.SetFloatArray("_FrameOffsetDataX", [0f, 0.5f]);
        material.SetFloatArray("_FrameOffsetDataY", [0f, 0f]);
        material.SetFloat("_Speed", 1f);
        material.SetFloat("_AnimationLength", 2f);
        material.SetFloat("_FrameLength", 2f);
        ShaderTime.Publish(seconds);
        var target = new RenderTexture("Sequence", 4, 4);
        Graphics.SetRenderTarget(target);
        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 4f), new Rect(0f, 0f, 0.5f, 1f), new Color32(255, 255, 255), material, 0, page);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    /// <summary>
    /// A ring-shaped glyph of 12 × 12 texels converted into a one-channel cell of 16 pixels,
    /// as the distance-field font texture converts glyphs: every pixel centre falls on a texel
    /// centre, so both devices take the same samples. The font texture is also the main texture,
    /// as the conversion binds it.
    /// </summary>
    private static byte[] GlyphDistanceField()
    {
        var font = new Texture2D("Ring", 16, 16) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(8f, 8f));
                bool ink = x >= 2 && x < 14 && y >= 2 && y < 14 && r is > 2.5f and < 5.5f;
                font.SetPixel(x, y, new Color32(255, 255, 255, ink ? (byte)255 : (byte)0));
            }
        }

        font.Apply();
        var target = new RenderTexture("Field", 24, 24, RenderTextureFormat.R8);
        var sdf = new Material(Shader.Find("Hidden/UI/DistanceField")!);
        sdf.SetTexture("_KilnFontTex", font);
        sdf.SetVector("_KilnFontTexSize", new Vector4(1f / 16, 1f / 16, 16f, 16f));
        sdf.SetVector("_FontCenterPos", new Vector4(12f, 12f, 0f, 0f));
        sdf.SetVector("_FontRect", new Vector4(2f / 16, 14f / 16, 14f / 16, 2f / 16));
        sdf.SetVector("_FontScale", new Vector4(12f / 16, 12f / 16, 1f, 0f));
        sdf.SetFloat("_FontPadding", 3f);
        Graphics.SetRenderTarget(target);
        Graphics.Clear(Color.Clear);
        Graphics.DrawQuad(new Rect(4f, 4f, 16f, 16f), new Rect(2f / 16, 2f / 16, 12f / 16, 12f / 16), new Color32(255, 255, 255), sdf, 0, font);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    /// <summary>
    /// A round field of 8 × 8 texels drawn by the text shader three times over black: plain, with
    /// a red outline, and as a blue shadow quad (negative second y). Pixel centres fall on texel
    /// centres, so both devices read the same field values and must blend the same edges.
    /// </summary>
    private static byte[] DistanceFieldText()
    {
        var field = new Texture2D("Field", 8, 8) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                float r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(4f, 4f));
                field.SetPixel(x, y, new Color32((byte)Math.Clamp(128 + (2.5f - r) * 40f, 0f, 255f), 0, 0));
            }
        }

        field.Apply();
        var plain = new Material(Shader.Find("UI/DistanceFieldText")!);
        plain.SetTexture("_DynamicFont", field);
        var outlined = new Material(plain);
        outlined.SetFloat("_OutlineWidth", 0.1f);
        outlined.SetColor("_OutlineColor", new Color(1f, 0f, 0f, 1f));
        var target = new RenderTexture("Text", 24, 8);
        Graphics.SetRenderTarget(target);
        Graphics.Clear(Color.Black);
        FieldQuad(0f, new Vector2(0.2f, 1f), new Color32(255, 255, 255), plain, field);
        FieldQuad(8f, new Vector2(0.2f, 1f), new Color32(255, 255, 255), outlined, field);
        FieldQuad(16f, new Vector2(0.2f, -1f), new Color32(0, 0, 255), outlined, field);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    private static void FieldQuad(float left, Vector2 scale, Color32 color, Material material, Texture field)
    {
        GraphicsVertex[] quad =
        [
            new(new Vector2(left, 8f), new Vector2(0f, 1f), scale, color),
            new(new Vector2(left + 8f, 8f), new Vector2(1f, 1f), scale, color),
            new(new Vector2(left + 8f, 0f), new Vector2(1f, 0f), scale, color),
            new(new Vector2(left, 0f), new Vector2(0f, 0f), scale, color),
        ];
        Graphics.DrawTriangles(quad, [0, 1, 2, 2, 3, 0], new DrawSettings(material, 0, field));
    }

    /// <summary>A material that writes the stencil, then one that draws only where it was written, in a target with a stencil buffer.</summary>
    private static byte[] MaterialStencil()
    {
        var target = new RenderTexture("Stencil", 8, 4) { DepthBufferBits = 24 };
        var write = new Material("Write", "UI/Default") { Stencil = new StencilState(1, CompareFunction.Always, StencilOp.Replace) };
        var test = new Material("Test", "UI/Default") { Stencil = new StencilState(1, CompareFunction.Equal, StencilOp.Keep) };
        Graphics.SetRenderTarget(target);
        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 4f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 0, 0), write);
        Graphics.DrawQuad(new Rect(0f, 0f, 8f, 4f), new Rect(0f, 0f, 1f, 1f), new Color32(0, 255, 0), test);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    /// <summary>
    /// A list mask's invisible shape from a 4 × 2 texture with alphas from 0 to 255, one texel
    /// per pixel and a transparent vertex colour, pushed with colour writes on, then a green quad
    /// drawn where it was pushed: only the texels with alpha take the green, nothing else changes.
    /// </summary>
    private static byte[] StencilShape()
    {
        var texture = new Texture2D("Shape", 4, 2) { FilterMode = FilterMode.Point };
        byte[] alphas = [255, 0, 1, 128, 0, 64, 0, 255];
        for (int i = 0; i < alphas.Length; i++)
        {
            texture.SetPixel(i % 4, i / 4, new Color32(255, 255, 255, alphas[i]));
        }

        texture.Apply();
        var target = new RenderTexture("Shape", 4, 2) { DepthBufferBits = 24 };
        var mask = new Material("Viewport mask", "UI/MaskUI") { Stencil = UIMaterials.StencilOf(StencilMode.Push, 1) };
        var content = new Material("Content", "UI/Default") { Stencil = UIMaterials.StencilOf(StencilMode.Test, 1) };
        Graphics.SetRenderTarget(target);
        Graphics.Clear(new Color(0.2f, 0.3f, 0.4f, 1f));
        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 2f), new Rect(0f, 0f, 1f, 1f), new Color32(0, 0, 0, 0), mask, 0, texture);
        Graphics.DrawQuad(new Rect(0f, 0f, 4f, 2f), new Rect(0f, 0f, 1f, 1f), new Color32(0, 255, 0), content);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    /// <summary>A shader of the test's own reading a float array uniform.</summary>
    private static byte[] FloatArray()
    {
        var target = new RenderTexture("Values", 2, 2);
        var material = new Material(Engine.Tests.Rendering.FloatArrayShader.Register());
        material.SetFloatArray("_Values", [0.25f, 1f, 0.5f, 0f]);
        Graphics.SetRenderTarget(target);
        Graphics.DrawQuad(new Rect(0f, 0f, 2f, 2f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), material);
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    private static byte[] AtlasBlit()
    {
        var page = new RenderTexture("Page", 16, 16);
        Graphics.Clear(page, new Color(0f, 0f, 1f, 1f));
        var blit = new Material(Shader.Find("Hidden/DynamicAtlas/GraphicBlit")!);
        blit.SetVector("_DrawRect", new Vector4(2f / 16, 3f / 16, 8f / 16, 7f / 16));
        Graphics.Blit(Pattern(6, 4), page, blit, 0);
        return Read(page);
    }

    private static byte[] GreyQuad()
    {
        var target = new RenderTexture("Grey", 8, 8);
        Graphics.SetRenderTarget(target);
        Graphics.DrawQuad(new Rect(1f, 2f, 4f, 4f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), new Material("Grey", "UI/UIGrey"), 0, Pattern(4, 4));
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    private static byte[] MaskQuad()
    {
        var target = new RenderTexture("Mask", 8, 8);
        var mask = new Material("Mask", "UI/CustomMask");
        mask.EnableKeyword("USE_MASK");
        var maskTexture = Pattern(2, 2);
        maskTexture.FilterMode = FilterMode.Point;
        mask.SetTexture("_MaskTex", maskTexture);
        Graphics.SetRenderTarget(target);
        Graphics.DrawQuad(new Rect(0f, 0f, 8f, 8f), new Rect(0f, 0f, 1f, 1f), new Color32(255, 255, 255), mask, 0, Solid(new Color32(255, 255, 255)));
        Graphics.SetRenderTarget(null);
        return Read(target);
    }

    private static byte[] OneChannel()
    {
        var target = new RenderTexture("Alpha", 8, 4, RenderTextureFormat.R8);
        var blit = new Material(Shader.Find("Hidden/DynamicAtlas/GraphicBlit")!);
        blit.SetVector("_DrawRect", new Vector4(0.25f, 0f, 0.75f, 1f));
        Graphics.Blit(Pattern(4, 4), target, blit, 0);
        return Read(target);
    }

    private static byte[] TargetToTarget()
    {
        var first = new RenderTexture("First", 4, 4);
        Graphics.Blit(Pattern(4, 4), first);
        var second = new RenderTexture("Second", 4, 4);
        Graphics.Blit(first, second);
        return Read(second);
    }

    /// <summary>Distinct colours and alphas per pixel, so a flip, a shift or a lost alpha shows.</summary>
    private static Texture2D Pattern(int width, int height)
    {
        var texture = new Texture2D("Pattern", width, height) { FilterMode = FilterMode.Point };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, new Color32((byte)(40 * x + 10), (byte)(50 * y + 20), (byte)(200 - 30 * x), (byte)(255 - 40 * y)));
            }
        }

        texture.Apply();
        return texture;
    }

    private static Texture2D Solid(Color32 color)
    {
        var texture = new Texture2D("Solid", 1, 1);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    private static byte[] Read(RenderTexture target)
    {
        var pixels = target.ReadPixels()!.Pixels;
        target.Release();
        return pixels;
    }
}
