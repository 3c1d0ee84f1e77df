using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn from the distance-field glyph texture "_DynamicFont" (as the conversion writes
/// it: 0.5 on the glyph's edge, above inside). The edge is a smoothstep one screen pixel wide
/// wherever the text is drawn, so glyphs stay sharp at any size. The mesh tells each vertex
/// its scale, as GLSL and the CPU both can read it: the second texture coordinates hold the
/// field's change per screen pixel (x) and per em (y). An outline "_OutlineWidth" ems wide in
/// "_OutlineColor" grows the glyph outwards, at most to two pixels short of the field's reach;
/// a negative y marks a shadow quad, drawn in the vertex colour as the glyph with its outline.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string DistanceFieldText = "UI/DistanceFieldText";

    private static readonly int sm_dynamicFontId = ShaderProperty.ToId("_DynamicFont");
    private static readonly int sm_outlineColorId = ShaderProperty.ToId("_OutlineColor");
    private static readonly int sm_outlineWidthId = ShaderProperty.ToId("_OutlineWidth");

    private static void RegisterDistanceFieldText() =>
        Shader.Register(new Shader(
            DistanceFieldText,
            [
                new ShaderPropertyInfo("_MainTex", ShaderPropertyType.Texture, Vector4.One),
                new ShaderPropertyInfo("_DynamicFont", ShaderPropertyType.Texture, Vector4.Zero),
                new ShaderPropertyInfo("_Color", ShaderPropertyType.Color, Vector4.One),
                new ShaderPropertyInfo("_StencilComp", ShaderPropertyType.Float, new Vector4(8f, 0f, 0f, 0f)),
                new ShaderPropertyInfo("_ClipRect", ShaderPropertyType.Vector, new Vector4(-32767f, -32767f, 32767f, 32767f)),
                new ShaderPropertyInfo("_OutlineColor", ShaderPropertyType.Color, new Vector4(0f, 0f, 0f, 1f)),
                new ShaderPropertyInfo("_OutlineWidth", ShaderPropertyType.Float, Vector4.Zero),
            ],
            [],
            [new ShaderPass(BlendMode.Alpha, StandardVertex, DistanceFieldTextFragment, ShadeDistanceFieldText)]));

    private static Vector4 ShadeDistanceFieldText(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color)
    {
        float field = c.Sample(sm_dynamicFontId, uv0).X;
        float pixel = MathF.Max(uv1.X, 1e-4f) * 0.5f;
        // An outline reaching the field's far end would fill the whole quad: it stops two pixels short.
        float outline = Math.Clamp(c.GetVector(sm_outlineWidthId).X * MathF.Abs(uv1.Y), 0f, MathF.Max(0.5f - 2f * pixel, 0f));
        float outer = SmoothStep(0.5f - outline - pixel, 0.5f - outline + pixel, field);
        var tint = c.GetVector(sm_colorId);
        if (uv1.Y < 0f)
        {
            return new Vector4(color.X, color.Y, color.Z, color.W * outer) * tint;
        }

        float face = SmoothStep(0.5f - pixel, 0.5f + pixel, field);
        var result = color;
        if (outline > 0f)
        {
            var line = c.GetVector(sm_outlineColorId);
            result = Vector4.Lerp(line, color, face);
            result.W *= outer;
        }
        else
        {
            result.W *= face;
        }

        return result * tint;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private const string DistanceFieldTextFragment = FragmentInputs + """
        uniform sampler2D _DynamicFont;
        uniform vec4 _Color;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        out vec4 finalColor;
        void main()
        {
            float field = texture(_DynamicFont, fragTexCoord).r;
            float pixel = max(fragTexCoord1.x, 1e-4) * 0.5;
            float outline = clamp(_OutlineWidth * abs(fragTexCoord1.y), 0.0, max(0.5 - 2.0 * pixel, 0.0));
            float outer = smoothstep(0.5 - outline - pixel, 0.5 - outline + pixel, field);
            if (fragTexCoord1.y < 0.0)
            {
                finalColor = vec4(fragColor.rgb, fragColor.a * outer) * _Color;
                return;
            }
            float face = smoothstep(0.5 - pixel, 0.5 + pixel, field);
            vec4 result = fragColor;
            if (outline > 0.0)
            {
                result = mix(_OutlineColor, fragColor, face);
                result.a *= outer;
            }
            else
            {
                result.a *= face;
            }
            finalColor = result * _Color;
        }
        """;
}
