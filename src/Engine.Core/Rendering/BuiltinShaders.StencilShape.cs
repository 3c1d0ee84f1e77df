using System.Numerics;

namespace Engine;

/// <summary>
/// "UI/MaskUI", the shader of an invisible stencil mask (a list's viewport that clips its
/// content and effects): it never shows, whatever the graphic's colour, and a pixel shapes
/// the mask only where the main texture times "_Color" has any alpha, so a sprite with
/// transparent corners clips in its own shape. The vertex colour is left out on purpose: the
/// graphic is made fully transparent so it stays invisible, and that must not empty the mask.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string StencilShape = "UI/MaskUI";

    /// <summary>Alpha at or below this leaves the pixel out of the mask.</summary>
    private const float StencilShapeCutoff = 0.001f;

    /// <summary>Registers it with the default UI shader's properties.</summary>
    private static void RegisterStencilShape(ShaderPropertyInfo[] uiProperties) =>
        Shader.Register(new Shader(
            StencilShape,
            uiProperties,
            [],
            [new ShaderPass(BlendMode.Alpha, StandardVertex, StencilShapeFragment, ShadeNothing, discard: OutsideStencilShape)]));

    private static bool OutsideStencilShape(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) =>
        c.SampleMain(uv0).W * c.GetVector(sm_colorId).W <= StencilShapeCutoff;

    private static Vector4 ShadeNothing(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) => Vector4.Zero;

    private const string StencilShapeFragment = FragmentInputs + """
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a * _Color.a <= 0.001)
            {
                discard;
            }
            finalColor = vec4(0.0);
        }
        """;
}
