/*
 * Turns a shader pass plus a material's keyword variant into a linked GPU program and feeds it the
 * values of one draw. Get looks the program up by shader, pass and variant, and a miss goes
 * through Compile, which also records where each declared property lives in the program. Bind then
 * makes that program current and walks the properties, taking each value from the draw's
 * overrides, the material, the globals or a default. Unbind puts the library's own state back, so
 * callers run it once their last bound draw has been flushed.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Compiles the engine's shaders for the GPU, one program per pass and keyword combination,
/// on first use, and binds a draw's properties to their uniforms. A pass that does not
/// compile is reported once and drawn with the library's default program, never skipped.
/// </summary>
internal sealed unsafe class RaylibShaderCache
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private static readonly int sm_mainTexId = ShaderProperty.ToId("_MainTex");

    /// <summary>
    /// Materials with the same shader and keywords share one program, so its uniforms hold
    /// whichever material was bound last and Bind has to run again when the material changes.
    /// </summary>
    private readonly Dictionary<(Engine.Shader Shader, int Pass, int Variant), Program> mPrograms = new();

    /// <summary>The program for a pass of a material's shader, in its keyword variant.</summary>
    public Program Get(Engine.Shader shader, int pass, Engine.Material material)
    {
        // An out-of-range pass draws the nearest one: pass 5 of a two-pass shader becomes 1. The
        // shader needs at least one pass, since Math.Clamp throws when the maximum is below the
        // minimum.
        pass = Math.Clamp(pass, 0, shader.PassCount - 1);
        var key = (shader, pass, shader.VariantOf(material));
        if (!mPrograms.TryGetValue(key, out var program))
        {
            program = Compile(shader, pass, key.Item3);
            mPrograms[key] = program;
        }

        return program;
    }

    /// <summary>Makes the program current with the pass's blending and sets every property the shader declares.</summary>
    public static void Bind(Program program, in DrawSettings settings)
    {
        Rlgl.SetShader(program.Shader.Id, program.Shader.Locs);
        if (program.Pass.Blend == Engine.BlendMode.Replace)
        {
            Rlgl.SetBlendFactorsSeparate(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        }
        else
        {
            // Alpha has its own source factor, One, so coverage accumulates: 0.5 drawn over 0.5
            // stores 0.5 + 0.5 * 0.5 = 0.75, where the colour factors would give 0.5.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        }

        // Selecting the custom mode is what applies the factors, so they must be set before this
        // call.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        var properties = program.Owner.Properties;
        for (int i = 0; i < properties.Length; i++)
        {
            int location = program.Locations[i];
            ref readonly var property = ref properties[i];
            // A negative location means the program has no such active uniform. The main texture
            // is left out because the draw supplies it through Rlgl.SetTexture.
            if (location < 0 || property.Id == sm_mainTexId)
            {
                continue;
            }

            if (property.Type == ShaderPropertyType.Texture)
            {
                var texture = FindTexture(property.Id, settings);
                uint id = texture is null ? 0u : RaylibTextureBackend.Resolve(texture);
                // A missing or undrawable texture samples the library's default one, so the
                // sampler doesn't keep a texture from an earlier draw.
                Rlgl.SetUniformSampler(location, id != 0u ? id : Rlgl.GetTextureIdDefault());
                continue;
            }

            if (property.Type == ShaderPropertyType.FloatArray)
            {
                SetFloatArray(program.Shader, location, property.ArrayLength, settings.Properties?.GetFloatArray(property.Id) ?? settings.Material.GetFloatArray(property.Id));
                continue;
            }

            var value = FindVector(property, settings);
            SetVector(program.Shader, location, property.Type, value);
        }
    }

    /// <summary>Back to the library's default program and blending.</summary>
    public static void Unbind()
    {
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static unsafe void SetVector(Raylib_cs.Shader shader, int location, ShaderPropertyType type, Vector4 value)
    {
        if (type == ShaderPropertyType.Float)
        {
            float f = value.X;
            Raylib.SetShaderValue(shader, location, &f, ShaderUniformDataType.Float);
        }
        else
        {
            Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>At most the declared length; a uniform array keeps what it held when nothing sets it, so an unset one is zeroed.</summary>
    private static void SetFloatArray(Raylib_cs.Shader shader, int location, int length, float[]? values)
    {
        // Bounds the stack use: a declared length of 0 still sends one element, and 300 sends 256.
        Span<float> buffer = stackalloc float[Math.Clamp(length, 1, 256)];
        buffer.Clear();
        if (values is not null)
        {
            values.AsSpan(0, Math.Min(values.Length, buffer.Length)).CopyTo(buffer);
        }

        fixed (float* data = buffer)
        {
            // Sends the whole buffer, not just the supplied part: length 4 with values 1, 2
            // uploads 1, 2, 0, 0.
            Raylib.SetShaderValueV(shader, location, data, ShaderUniformDataType.Float, buffer.Length);
        }
    }

    private static Engine.Texture? FindTexture(int id, in DrawSettings settings) =>
        settings.Properties?.GetTexture(id) ?? settings.Material.GetTexture(id) ?? Engine.Shader.GetGlobalTexture(id);

    /// <summary>
    /// The first source that has the property wins: draw overrides, material, globals, then the
    /// default declared by the shader.
    /// </summary>
    private static Vector4 FindVector(in ShaderPropertyInfo property, in DrawSettings settings)
    {
        if (settings.Properties is not null && settings.Properties.TryGetVector(property.Id, out var v))
        {
            return v;
        }

        if (settings.Material.TryGetVector(property.Id, out v) || Engine.Shader.TryGetGlobalVector(property.Id, out v))
        {
            return v;
        }

        return property.Default;
    }

    private static Program Compile(Engine.Shader shader, int pass, int variant)
    {
        var source = shader.Passes[pass];
        string defines = string.Empty;
        for (int i = 0; i < shader.Keywords.Count; i++)
        {
            // Bit i of the variant stands for keyword i: variant 5 (binary 101) defines keywords 0
            // and 2.
            if ((variant & (1 << i)) != 0)
            {
                defines += "#define " + shader.Keywords[i] + "\n";
            }
        }

        var compiled = Raylib.LoadShaderFromMemory(WithDefines(source.VertexSource, defines), WithDefines(source.FragmentSource, defines));
        if (compiled.Id == Rlgl.GetShaderIdDefault() || compiled.Id == 0)
        {
            EngineLog.Error("The shader " + shader.Name + " (pass " + pass + ") does not compile on this device: it draws with the default program.");
            // The fallback is cached by Get like any other program, which keeps the error to one
            // report per pass and variant.
            compiled = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }

        var properties = shader.Properties;
        var locations = new int[properties.Length];
        for (int i = 0; i < properties.Length; i++)
        {
            // Indexed in step with the shader's properties, as Bind relies on; names the program
            // lacks get -1.
            locations[i] = Raylib.GetShaderLocation(compiled, properties[i].Name);
        }

        return new Program(shader, source, compiled, locations);
    }

    /// <summary>Keywords go right after the version line, which must stay first.</summary>
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0)
        {
            return source;
        }

        int lineEnd = source.IndexOf('\n');
        // A source without a line break is taken to be the version line alone, so one is added
        // before the defines. Each define moves the rest down a line, which shifts the line
        // numbers in compile errors.
        return lineEnd < 0 ? source + "\n" + defines : source[..(lineEnd + 1)] + defines + source[(lineEnd + 1)..];
    }

    public sealed record Program(Engine.Shader Owner, ShaderPass Pass, Raylib_cs.Shader Shader, int[] Locations)
    {
        /// <summary>Whether it samples a texture besides "_MainTex".</summary>
        public bool HasExtraTextures { get; } = HasSamplers(Owner);

        /// <summary>
        /// Judges by declared properties, not by locations, so a texture the program doesn't use
        /// still counts and makes the renderer bind for every command.
        /// </summary>
        private static bool HasSamplers(Engine.Shader shader)
        {
            foreach (var property in shader.Properties)
            {
                if (property.Type == ShaderPropertyType.Texture && property.Id != sm_mainTexId)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
