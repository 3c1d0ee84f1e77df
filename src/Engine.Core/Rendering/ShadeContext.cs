using System.Numerics;

namespace Engine;

/// <summary>
/// What a CPU shader stage reads during one draw: properties looked up in the draw's block,
/// then the material, then the globals, then the shader's defaults, and textures sampled
/// like the GPU samples them. One context is reused for every draw.
/// </summary>
public sealed class ShadeContext
{
    private static readonly int sm_mainTexId = ShaderProperty.ToId("_MainTex");

    public Material Material { get; private set; } = null!;

    public Shader Shader { get; private set; } = null!;

    public MaterialPropertyBlock? Properties { get; private set; }

    public Texture? MainTexture { get; private set; }

    /// <summary>The target's size in pixels.</summary>
    public Vector2 TargetSize { get; private set; }

    public void Begin(Material material, Shader shader, Texture? mainTexture, MaterialPropertyBlock? properties, Vector2 targetSize)
    {
        Material = material;
        Shader = shader;
        Properties = properties;
        MainTexture = mainTexture ?? FindTexture(sm_mainTexId, material, properties);
        TargetSize = targetSize;
    }

    public bool IsKeywordEnabled(string keyword) => Material.IsKeywordEnabled(keyword);

    public Vector4 GetVector(int id)
    {
        if (Properties is not null && Properties.TryGetVector(id, out var v))
        {
            return v;
        }

        if (Material.Vectors.TryGetValue(id, out v) || Shader.TryGetGlobalVector(id, out v))
        {
            return v;
        }

        return Shader.TryGetProperty(id, out var property) ? property.Default : Vector4.Zero;
    }

    /// <summary>A float array from the draw's block or the material; none when neither sets it.</summary>
    public float[]? GetFloatArray(int id) => Properties?.GetFloatArray(id) ?? Material.GetFloatArray(id);

    public Texture? GetTexture(int id) => id == sm_mainTexId ? MainTexture : FindTexture(id, Material, Properties);

    /// <summary>The colour at <paramref name="uv"/> of the texture property <paramref name="id"/>; white when none is bound, as on the GPU.</summary>
    public Vector4 Sample(int id, Vector2 uv) => TextureSampler.Sample(GetTexture(id), uv);

    public Vector4 SampleMain(Vector2 uv) => TextureSampler.Sample(MainTexture, uv);

    private static Texture? FindTexture(int id, Material material, MaterialPropertyBlock? properties)
    {
        if (properties?.GetTexture(id) is Texture fromBlock)
        {
            return fromBlock;
        }

        return material.GetTexture(id) ?? Shader.GetGlobalTexture(id);
    }
}
