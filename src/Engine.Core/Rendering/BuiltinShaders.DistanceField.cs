using System.Numerics;

namespace Engine;

/// <summary>
/// The glyph-to-distance-field conversion. The quad covers a cell's drawing area and carries
/// the glyph's corner coordinates in the font texture; the glyph itself is drawn at
/// "_FontScale".z font pixels per cell pixel around the area's centre. Each pixel finds the
/// glyph's edge (coverage 0.5) within the padding, placed inside the texels it crosses by their
/// coverage, and stores 0.5 + signed distance / (2 × padding): above 0.5 inside, 0 and 1 at
/// the padding's reach. Texels outside "_FontRect" count as empty, so neighbours in the font
/// texture never bleed in. The value goes to every channel, so one-channel and four-channel
/// targets read the same in red.
/// </summary>
internal static partial class BuiltinShaders
{
    public const string DistanceField = "Hidden/UI/DistanceField";

    /// <summary>The widest search, in font texels, a draw may ask for.</summary>
    public const int DistanceFieldMaxRadius = 16;

    private static readonly int sm_fontTexId = ShaderProperty.ToId("_KilnFontTex");
    private static readonly int sm_fontTexSizeId = ShaderProperty.ToId("_KilnFontTexSize");
    private static readonly int sm_fontRectId = ShaderProperty.ToId("_FontRect");
    private static readonly int sm_fontScaleId = ShaderProperty.ToId("_FontScale");
    private static readonly int sm_fontPaddingId = ShaderProperty.ToId("_FontPadding");

    /// <summary>The conversion, and the text shader that reads what it writes.</summary>
    private static void RegisterDistanceField()
    {
        RegisterDistanceFieldText();
        Shader.Register(new Shader(
            DistanceField,
            [
                new ShaderPropertyInfo("_KilnFontTex", ShaderPropertyType.Texture, Vector4.Zero),
                new ShaderPropertyInfo("_KilnFontTexSize", ShaderPropertyType.Vector, Vector4.One),
                new ShaderPropertyInfo("_FontCenterPos", ShaderPropertyType.Vector, Vector4.Zero),
                new ShaderPropertyInfo("_FontRect", ShaderPropertyType.Vector, new Vector4(0f, 0f, 1f, 1f)),
                new ShaderPropertyInfo("_FontScale", ShaderPropertyType.Vector, Vector4.One),
                new ShaderPropertyInfo("_FontPadding", ShaderPropertyType.Float, new Vector4(4f, 0f, 0f, 0f)),
            ],
            [],
            [new ShaderPass(BlendMode.Replace, StandardVertex, DistanceFieldFragment, ShadeDistanceField)]));
    }

    private static Vector4 ShadeDistanceField(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color)
    {
        var font = c.GetTexture(sm_fontTexId);
        var texel = c.GetVector(sm_fontTexSizeId);
        var rect = c.GetVector(sm_fontRectId);
        var scale = c.GetVector(sm_fontScaleId);
        float spread = MathF.Max(c.GetVector(sm_fontPaddingId).X, 1f);
        var lo = Vector2.Min(new Vector2(rect.X, rect.Y), new Vector2(rect.Z, rect.W));
        var hi = Vector2.Max(new Vector2(rect.X, rect.Y), new Vector2(rect.Z, rect.W));
        var centre = (lo + hi) * 0.5f;
        var fit = new Vector2(scale.X, scale.Y) * scale.Z;
        if (fit.X <= 0f || fit.Y <= 0f || scale.Z <= 0f)
        {
            return Vector4.Zero;
        }

        var uv = centre + (uv0 - centre) / fit;
        float own = Coverage(font, uv, lo, hi);
        bool inside = own >= 0.5f;
        float reach = spread / scale.Z;
        int radius = Math.Min((int)MathF.Ceiling(reach + 0.5f), DistanceFieldMaxRadius);

        // Distances to the edge in font texels. A texel's coverage says where the edge crosses
        // it: half a texel from its centre at 0 or 1, at its centre at 0.5. So a partly covered
        // texel of this pixel puts the edge |coverage - 0.5| away, and a texel across the edge
        // puts it that much short of its centre; the field keeps the rasteriser's sub-texel edge.
        float best = own > 0f && own < 1f ? MathF.Abs(own - 0.5f) : reach;
        var step = new Vector2(texel.X, texel.Y);
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d - 0.5f >= best)
                {
                    continue;
                }

                float other = Coverage(font, uv + new Vector2(dx, dy) * step, lo, hi);
                if ((other >= 0.5f) != inside)
                {
                    best = MathF.Min(best, d - MathF.Abs(other - 0.5f));
                }
            }
        }

        float distance = MathF.Min(best, reach) * scale.Z;
        float value = Math.Clamp(0.5f + (inside ? distance : -distance) / (2f * spread), 0f, 1f);
        return new Vector4(value);
    }

    private static float Coverage(Texture? font, Vector2 uv, Vector2 lo, Vector2 hi) =>
        uv.X < lo.X || uv.Y < lo.Y || uv.X > hi.X || uv.Y > hi.Y ? 0f : TextureSampler.Sample(font, uv).W;

    private const string DistanceFieldFragment = FragmentInputs + """
        uniform sampler2D _KilnFontTex;
        uniform vec4 _KilnFontTexSize;
        uniform vec4 _FontRect;
        uniform vec4 _FontScale;
        uniform float _FontPadding;
        out vec4 finalColor;
        float coverage(vec2 uv, vec2 lo, vec2 hi)
        {
            if (any(lessThan(uv, lo)) || any(greaterThan(uv, hi))) return 0.0;
            return texture(_KilnFontTex, uv).a;
        }
        void main()
        {
            float spread = max(_FontPadding, 1.0);
            vec2 lo = min(_FontRect.xy, _FontRect.zw);
            vec2 hi = max(_FontRect.xy, _FontRect.zw);
            vec2 centre = (lo + hi) * 0.5;
            vec2 fit = _FontScale.xy * _FontScale.z;
            if (fit.x <= 0.0 || fit.y <= 0.0 || _FontScale.z <= 0.0) { finalColor = vec4(0.0); return; }
            vec2 uv = centre + (fragTexCoord - centre) / fit;
            float own = coverage(uv, lo, hi);
            bool inside = own >= 0.5;
            float reach = spread / _FontScale.z;
            int radius = min(int(ceil(reach + 0.5)), 16);
            float best = (own > 0.0 && own < 1.0) ? abs(own - 0.5) : reach;
            for (int dy = -radius; dy <= radius; dy++)
            {
                for (int dx = -radius; dx <= radius; dx++)
                {
                    float d = sqrt(float(dx * dx + dy * dy));
                    if (d - 0.5 >= best) continue;
                    float other = coverage(uv + vec2(dx, dy) * _KilnFontTexSize.xy, lo, hi);
                    if ((other >= 0.5) != inside)
                    {
                        best = min(best, d - abs(other - 0.5));
                    }
                }
            }
            float distance = min(best, reach) * _FontScale.z;
            finalColor = vec4(clamp(0.5 + (inside ? distance : -distance) / (2.0 * spread), 0.0, 1.0));
        }
        """;
}
