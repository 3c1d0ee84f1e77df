/*
 * Registers a sprite-sequence shader whose single pass carries the same frame lookup twice: as
 * GLSL for a GPU device and as ShadeFrameAnimation on the CPU. RegisterAll calls the registration
 * along with the other built-in shaders. Both versions turn time into a whole frame number, search
 * the frame table for it, shift the texture coordinates and then colour the pixel as the default
 * UI shader does. They share no code, so a change to the lookup has to be made in both to keep
 * their pictures alike.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The UI shader that plays a sprite sequence from one atlas page: the frame is
/// floor(time × "_Speed") modulo "_AnimationLength" (time from the global "_Time".y), the first
/// entry i below "_FrameLength" whose range "_FrameDataX"[i] to "_FrameDataY"[i] holds it shifts
/// the texture coordinates by ("_FrameOffsetDataX"[i], "_FrameOffsetDataY"[i]), and the colour
/// is the default UI shader's. Without a length it draws the first frame.
/// </summary>
internal static partial class BuiltinShaders
{
    /// <summary>
    /// The name the shader is registered under, and so the one to look it up by.
    /// </summary>
    public const string FrameAnimation = "UI/Default-Animation";

    /// <summary>The longest frame table the shader reads.</summary>
    public const int FrameAnimationMaxFrames = 64;

    /// <summary>
    /// These names must match both the properties registered below and the GLSL uniforms, or the
    /// CPU version reads other values than the GPU one.
    /// </summary>
    private static readonly int sm_frameDataXId = ShaderProperty.ToId("_FrameDataX");
    private static readonly int sm_frameDataYId = ShaderProperty.ToId("_FrameDataY");
    private static readonly int sm_frameOffsetXId = ShaderProperty.ToId("_FrameOffsetDataX");
    private static readonly int sm_frameOffsetYId = ShaderProperty.ToId("_FrameOffsetDataY");
    private static readonly int sm_speedId = ShaderProperty.ToId("_Speed");
    private static readonly int sm_animationLengthId = ShaderProperty.ToId("_AnimationLength");
    private static readonly int sm_frameLengthId = ShaderProperty.ToId("_FrameLength");

    /// <summary>
    /// The defaults give 30 frames per unit of time but a length of zero, so the animation stands
    /// still until a material sets "_AnimationLength".
    /// </summary>
    private static void RegisterFrameAnimation() =>
        Shader.Register(new Shader(
            FrameAnimation,
            [
                new ShaderPropertyInfo("_MainTex", ShaderPropertyType.Texture, Vector4.One),
                new ShaderPropertyInfo("_Color", ShaderPropertyType.Color, Vector4.One),
                new ShaderPropertyInfo("_StencilComp", ShaderPropertyType.Float, new Vector4(8f, 0f, 0f, 0f)),
                new ShaderPropertyInfo("_ClipRect", ShaderPropertyType.Vector, new Vector4(-32767f, -32767f, 32767f, 32767f)),
                new ShaderPropertyInfo("_FrameDataX", ShaderPropertyType.FloatArray, Vector4.Zero, FrameAnimationMaxFrames),
                new ShaderPropertyInfo("_FrameDataY", ShaderPropertyType.FloatArray, Vector4.Zero, FrameAnimationMaxFrames),
                new ShaderPropertyInfo("_FrameOffsetDataX", ShaderPropertyType.FloatArray, Vector4.Zero, FrameAnimationMaxFrames),
                new ShaderPropertyInfo("_FrameOffsetDataY", ShaderPropertyType.FloatArray, Vector4.Zero, FrameAnimationMaxFrames),
                new ShaderPropertyInfo("_Speed", ShaderPropertyType.Float, new Vector4(30f, 0f, 0f, 0f)),
                new ShaderPropertyInfo("_AnimationLength", ShaderPropertyType.Float, Vector4.Zero),
                new ShaderPropertyInfo("_FrameLength", ShaderPropertyType.Float, Vector4.Zero),
                new ShaderPropertyInfo(ShaderTime.PropertyName, ShaderPropertyType.Vector, Vector4.Zero),
            ],
            [],
            [new ShaderPass(BlendMode.Alpha, StandardVertex, FrameAnimationFragment, ShadeFrameAnimation)]));

    private static Vector4 ShadeFrameAnimation(ShadeContext c, Vector2 uv0, Vector2 uv1, Vector4 color)
    {
        float length = c.GetVector(sm_animationLengthId).X;
        if (length > 0f)
        {
            float t = c.GetVector(ShaderTime.Id).Y * c.GetVector(sm_speedId).X;
            // Subtracting whole cycles wraps t into the animation: with t = 75 and length 20, 75 −
            // 20 × 3 gives frame 15. Flooring, unlike the % operator, also keeps a negative t in
            // range: −5 becomes 15.
            float frame = MathF.Floor(t - length * MathF.Floor(t / length));
            // The cast drops any fraction, and a count of zero or less skips the loop, leaving the
            // coordinates unshifted.
            int count = Math.Min((int)c.GetVector(sm_frameLengthId).X, FrameAnimationMaxFrames);
            var starts = c.GetFloatArray(sm_frameDataXId);
            var ends = c.GetFloatArray(sm_frameDataYId);
            var offsetsX = c.GetFloatArray(sm_frameOffsetXId);
            var offsetsY = c.GetFloatArray(sm_frameOffsetYId);
            for (int i = 0; i < count; i++)
            {
                // Both ends are inclusive, so an entry from 3 to 5 holds frames 3, 4 and 5, and
                // one that lasts a single frame has equal ends. Where ranges overlap, the lower
                // index wins.
                if (frame >= At(starts, i) && frame <= At(ends, i))
                {
                    // The offset is added to the mesh's own coordinates, so it is relative to the
                    // frame the mesh already points at.
                    uv0 += new Vector2(At(offsetsX, i), At(offsetsY, i));
                    break;
                }
            }
        }

        return ShadeDefault(c, uv0, uv1, color);
    }

    /// <summary>
    /// Reads an unset or short array as zeros, so a "_FrameLength" larger than the arrays cannot
    /// index past their end.
    /// </summary>
    private static float At(float[]? values, int i) => values is not null && i < values.Length ? values[i] : 0f;

    /// <summary>
    /// The array sizes and the cap in min() repeat FrameAnimationMaxFrames as a literal 64; change
    /// them together.
    /// </summary>
    private const string FrameAnimationFragment = FragmentInputs + """
        uniform vec4 _Color;
        uniform float _FrameDataX[64];
        uniform float _FrameDataY[64];
        uniform float _FrameOffsetDataX[64];
        uniform float _FrameOffsetDataY[64];
        uniform float _Speed;
        uniform float _AnimationLength;
        uniform float _FrameLength;
        uniform vec4 _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            if (_AnimationLength > 0.0)
            {
                float t = _Time.y * _Speed;
                float frame = floor(t - _AnimationLength * floor(t / _AnimationLength));
                int count = min(int(_FrameLength), 64);
                for (int i = 0; i < count; i++)
                {
                    if (frame >= _FrameDataX[i] && frame <= _FrameDataY[i])
                    {
                        uv += vec2(_FrameOffsetDataX[i], _FrameOffsetDataY[i]);
                        break;
                    }
                }
            }
            finalColor = texture(texture0, uv) * fragColor * _Color;
        }
        """;
}
