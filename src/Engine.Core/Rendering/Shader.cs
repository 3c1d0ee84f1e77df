using System.Numerics;

namespace Engine;

/// <summary>The kind of value a shader property holds.</summary>
public enum ShaderPropertyType
{
    Float,
    Vector,
    Color,
    Texture,

    /// <summary>An array of floats of the declared length; elements not set are 0.</summary>
    FloatArray,
}

/// <summary>A property a shader declares: its name, kind, the value it has while no material sets it, and an array's length.</summary>
public readonly record struct ShaderPropertyInfo(string Name, ShaderPropertyType Type, Vector4 Default, int ArrayLength = 0)
{
    public int Id { get; } = ShaderProperty.ToId(Name);
}

/// <summary>
/// A named way of drawing: the properties it reads, the keywords that switch its variants
/// and its passes. Shaders are found by name in one registry that holds the engine's built-in
/// shaders and whatever code registers. Global textures and vectors are read by every shader
/// that declares the property and whose material and draw leave it unset.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> sm_registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, Texture?> sm_globalTextures = new();
    private static readonly Dictionary<int, Vector4> sm_globalVectors = new();

    private readonly ShaderPropertyInfo[] mProperties;
    private readonly Dictionary<int, int> mPropertyIndex = new();

    public Shader(string name, ShaderPropertyInfo[] properties, string[] keywords, ShaderPass[] passes)
    {
        if (passes.Length == 0)
        {
            throw new ArgumentException("A shader needs a pass.", nameof(passes));
        }

        Name = name;
        mProperties = properties;
        Keywords = keywords;
        Passes = passes;
        for (int i = 0; i < properties.Length; i++)
        {
            mPropertyIndex[properties[i].Id] = i;
        }
    }

    static Shader() => BuiltinShaders.RegisterAll();

    public string Name { get; }

    public ReadOnlySpan<ShaderPropertyInfo> Properties => mProperties;

    /// <summary>The keywords its sources test; a variant is compiled per combination in use.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    /// <summary>The shader registered under <paramref name="name"/>; none when there is none.</summary>
    public static Shader? Find(string name) => sm_registry.TryGetValue(name, out var shader) ? shader : null;

    /// <summary>Adds or replaces a shader under its name.</summary>
    public static void Register(Shader shader) => sm_registry[shader.Name] = shader;

    /// <summary>The id of a property name, as materials and property blocks take it.</summary>
    public static int PropertyToID(string name) => ShaderProperty.ToId(name);

    public static void SetGlobalTexture(int id, Texture? texture) => sm_globalTextures[id] = texture;

    public static void SetGlobalTexture(string name, Texture? texture) => SetGlobalTexture(ShaderProperty.ToId(name), texture);

    public static Texture? GetGlobalTexture(int id) => sm_globalTextures.TryGetValue(id, out var t) ? t : null;

    public static void SetGlobalVector(int id, Vector4 value) => sm_globalVectors[id] = value;

    public static void SetGlobalFloat(int id, float value) => sm_globalVectors[id] = new Vector4(value, 0f, 0f, 0f);

    public static bool TryGetGlobalVector(int id, out Vector4 value) => sm_globalVectors.TryGetValue(id, out value);

    /// <summary>Forgets the global values; tests call it between cases.</summary>
    public static void ResetGlobals()
    {
        sm_globalTextures.Clear();
        sm_globalVectors.Clear();
    }

    public bool HasProperty(int id) => mPropertyIndex.ContainsKey(id);

    public bool TryGetProperty(int id, out ShaderPropertyInfo property)
    {
        if (mPropertyIndex.TryGetValue(id, out int index))
        {
            property = mProperties[index];
            return true;
        }

        property = default;
        return false;
    }

    /// <summary>One bit per keyword of <see cref="Keywords"/> the material enables: the variant it draws with.</summary>
    public int VariantOf(Material material)
    {
        int variant = 0;
        for (int i = 0; i < Keywords.Count; i++)
        {
            if (material.IsKeywordEnabled(Keywords[i]))
            {
                variant |= 1 << i;
            }
        }

        return variant;
    }

    public override string ToString() => Name;
}
