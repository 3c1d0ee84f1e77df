/*
 * Registers a test shader whose single pass writes the first three elements of _Values as red,
 * green and blue with alpha 1. The pass is written twice, as GLSL and as a C# delegate, and the
 * two must be changed together to give the same colour. Register looks the name up first, so
 * repeated calls return the shader already registered.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>A shader that shows the first three values of a float array as a colour, on both the GPU and the CPU.</summary>
public static class FloatArrayShader
{
    public const string Name = "Test/FloatArray";

    private static readonly int sm_valuesId = ShaderProperty.ToId("_Values");

    public static Shader Register()
    {
        var shader = Shader.Find(Name);
        if (shader is not null)
        {
            return shader;
        }

        const string fragment = """
            #version 330
            in vec2 fragTexCoord;
            in vec2 fragTexCoord1;
            in vec4 fragColor;
            uniform float _Values[4];
            out vec4 finalColor;
            void main()
            {
                finalColor = vec4(_Values[0], _Values[1], _Values[2], 1.0);
            }
            """;
        shader = new Shader(
            Name,
            [new ShaderPropertyInfo("_Values", ShaderPropertyType.FloatArray, Vector4.Zero, 4)],
            [],
            [new ShaderPass(BlendMode.Replace, Shader.Find("UI/Default")!.Passes[0].VertexSource, fragment, static (c, _, _, _) =>
            {
                var v = c.GetFloatArray(sm_valuesId);
                // A missing or short array reads as zero: with two elements, blue is 0.
                float At(int i) => v is not null && i < v.Length ? v[i] : 0f;
                return new Vector4(At(0), At(1), At(2), 1f);
            })]);
        Shader.Register(shader);
        return shader;
    }
}
