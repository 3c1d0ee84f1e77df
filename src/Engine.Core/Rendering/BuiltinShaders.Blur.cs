using System.Numerics;

namespace Engine;

/// <summary>
/// The Gaussian blur of a snapshot, in two separable passes: pass 0 blurs along rows, pass 1
/// along columns, each over 2 × "_BlurRadius" + 1 texels of its source (at most
/// <see cref="BlurMaxRadius"/> a side) with weights exp(−i² / 2σ²), σ = radius / 2, scaled to
/// sum to 1. Every tap lands on a texel centre, so the GPU and the CPU read the same texels;
/// the edge texels repeat past the border. A radius of 0 copies.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string Blur = "Unlit/BlurShader";

    public const int BlurMaxRadius = 32;

    private static readonly int sm_blurRadiusId = ShaderProperty.ToId("_BlurRadius");

    private static void RegisterBlur() =>
        Shader.Register(new Shader(
            Blur,
            [
                new ShaderPropertyInfo("_MainTex", ShaderPropertyType.Texture, Vector4.One),
                new ShaderPropertyInfo("_BlurRadius", ShaderPropertyType.Float, new Vector4(4f, 0f, 0f, 0f)),
            ],
            [],
            [
                new ShaderPass(BlendMode.Replace, StandardVertex, BlurFragment("vec2(1.0, 0.0)"), ShadeBlurRows),
                new ShaderPass(BlendMode.Replace, StandardVertex, BlurFragment("vec2(0.0, 1.0)"), ShadeBlurColumns),
            ]));

    /// <summary>The radius a material asks for, rounded and kept within the shader's reach.</summary>
    public static int BlurRadiusOf(float value) => Math.Clamp((int)MathF.Floor(value + 0.5f), 0, BlurMaxRadius);

    private static Vector4 ShadeBlurRows(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) => ShadeBlur(c, uv0, Vector2.UnitX);

    private static Vector4 ShadeBlurColumns(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color) => ShadeBlur(c, uv0, Vector2.UnitY);

    private static Vector4 ShadeBlur(ShadeContext c, Vector2 uv, Vector2 direction)
    {
        var source = c.MainTexture;
        if (source is null || source.Width <= 0 || source.Height <= 0)
        {
            return c.SampleMain(uv);
        }

        int radius = BlurRadiusOf(c.GetVector(sm_blurRadiusId).X);
        float sigma = MathF.Max(radius * 0.5f, 0.5f);
        var step = direction / new Vector2(source.Width, source.Height);
        var sum = Vector4.Zero;
        float total = 0f;
        for (int i = -radius; i <= radius; i++)
        {
            float weight = MathF.Exp(-(i * i) / (2f * sigma * sigma));
            sum += c.SampleMain(uv + step * i) * weight;
            total += weight;
        }

        return sum / total;
    }

    /// <summary>The fragment stage along <paramref name="direction"/>, a GLSL vec2 of one texel's step in texels.</summary>
    private static string BlurFragment(string direction) => (FragmentInputs + """
        uniform float _BlurRadius;
        out vec4 finalColor;
        void main()
        {
            int radius = clamp(int(floor(_BlurRadius + 0.5)), 0, 32);
            float sigma = max(float(radius) * 0.5, 0.5);
            vec2 step = DIRECTION / vec2(textureSize(texture0, 0));
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -radius; i <= radius; i++)
            {
                float weight = exp(-float(i * i) / (2.0 * sigma * sigma));
                sum += texture(texture0, fragTexCoord + step * float(i)) * weight;
                total += weight;
            }
            finalColor = sum / total;
        }
        """).Replace("DIRECTION", direction, StringComparison.Ordinal);
}
