using System.Numerics;

namespace Engine;

/// <summary>
/// The shaders the engine ships: the default UI shader, grey, a texture mask (with an
/// optional grey), the atlas blit that copies a texture into a rectangle of its target, and
/// a plain copy for blits without a material of their own, the glyph distance-field conversion,
/// the two-pass blur of snapshots, the sprite sequence played from frame tables and the
/// invisible stencil shape of list masks.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string UIDefault = "UI/Default";
    public const string UIGrey = "UI/UIGrey";
    public const string UICustomMask = "UI/CustomMask";
    public const string GraphicBlit = "Hidden/DynamicAtlas/GraphicBlit";
    public const string BlitCopy = "Hidden/BlitCopy";

    private static readonly Vector3 sm_luminance = new(0.299f, 0.587f, 0.114f);
    private static readonly int sm_colorId = ShaderProperty.ToId("_Color");
    private static readonly int sm_maskTexId = ShaderProperty.ToId("_MaskTex");
    private static readonly int sm_drawRectId = ShaderProperty.ToId("_DrawRect");

    public static void RegisterAll()
    {
        var mainTex = new ShaderPropertyInfo("_MainTex", ShaderPropertyType.Texture, Vector4.One);
        var color = new ShaderPropertyInfo("_Color", ShaderPropertyType.Color, Vector4.One);
        var stencilComp = new ShaderPropertyInfo("_StencilComp", ShaderPropertyType.Float, new Vector4(8f, 0f, 0f, 0f));
        var clipRect = new ShaderPropertyInfo("_ClipRect", ShaderPropertyType.Vector, new Vector4(-32767f, -32767f, 32767f, 32767f));
        ShaderPropertyInfo[] ui = [mainTex, color, stencilComp, clipRect];

        Shader.Register(new Shader(UIDefault, ui, [], [new ShaderPass(BlendMode.Alpha, StandardVertex, DefaultFragment, ShadeDefault)]));
        Shader.Register(new Shader(UIGrey, ui, [], [new ShaderPass(BlendMode.Alpha, StandardVertex, GreyFragment, ShadeGrey)]));
        Shader.Register(new Shader(
            UICustomMask,
            [mainTex, color, stencilComp, clipRect, new ShaderPropertyInfo("_MaskTex", ShaderPropertyType.Texture, Vector4.One)],
            ["USE_MASK", "USE_GRAY"],
            [new ShaderPass(BlendMode.Alpha, StandardVertex, MaskFragment, ShadeMask)]));
        Shader.Register(new Shader(
            GraphicBlit,
            [mainTex, new ShaderPropertyInfo("_DrawRect", ShaderPropertyType.Vector, new Vector4(0f, 0f, 1f, 1f))],
            [],
            [new ShaderPass(BlendMode.Replace, DrawRectVertex, CopyFragment, ShadeCopy, PlaceInDrawRect)]));
        Shader.Register(new Shader(BlitCopy, [mainTex], [], [new ShaderPass(BlendMode.Replace, StandardVertex, CopyFragment, ShadeCopy)]));
        RegisterDistanceField();
        RegisterBlur();
        RegisterFrameAnimation();
        RegisterStencilShape(ui);
    }

    private static Vector4 ShadeDefault(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) =>
        c.SampleMain(uv0) * color * c.GetVector(sm_colorId);

    private static Vector4 ShadeGrey(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) =>
        Grey(ShadeDefault(c, uv0, uv1, color));

    private static Vector4 ShadeMask(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color)
    {
        var result = ShadeDefault(c, uv0, uv1, color);
        if (c.IsKeywordEnabled("USE_MASK"))
        {
            result *= c.Sample(sm_maskTexId, uv1);
        }

        return c.IsKeywordEnabled("USE_GRAY") ? Grey(result) : result;
    }

    private static Vector4 ShadeCopy(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) => c.SampleMain(uv0);

    /// <summary>The blit's quad covers the whole target; the draw rectangle, in normalised target coordinates, narrows it.</summary>
    private static Vector2 PlaceInDrawRect(ShadeContext c, Vector2 position, Vector2 uv0)
    {
        var r = c.GetVector(sm_drawRectId);
        return new Vector2(r.X + (r.Z - r.X) * uv0.X, r.Y + (r.W - r.Y) * uv0.Y) * c.TargetSize;
    }

    private static Vector4 Grey(Vector4 c)
    {
        float grey = Vector3.Dot(new Vector3(c.X, c.Y, c.Z), sm_luminance);
        return new Vector4(grey, grey, grey, c.W);
    }
}
