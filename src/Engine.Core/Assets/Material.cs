using System.Numerics;

namespace Engine;

/// <summary>
/// How something is drawn: a shader chosen by name, its property values (numbers, vectors,
/// colours, textures, keyed by <see cref="ShaderProperty"/> ids), a render queue and a stencil test.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The queue of transparent geometry, where UI draws by default.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<int, Vector4> mVectors;
    private readonly Dictionary<int, Texture?> mTextures;
    private readonly HashSet<string> mKeywords;

    public Material(string name, string shaderName)
        : base(name)
    {
        ShaderName = shaderName;
        mVectors = new Dictionary<int, Vector4>();
        mTextures = new Dictionary<int, Texture?>();
        mKeywords = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>A copy with its own property values, as shared material pools make them.</summary>
    public Material(Material source)
        : base(source.Name)
    {
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        Stencil = source.Stencil;
        mVectors = new Dictionary<int, Vector4>(source.mVectors);
        mTextures = new Dictionary<int, Texture?>(source.mTextures);
        mKeywords = new HashSet<string>(source.mKeywords, StringComparer.Ordinal);
    }

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = TransparentQueue;

    public StencilState Stencil { get; set; } = StencilState.Off;

    public Texture? MainTexture
    {
        get => GetTexture(ShaderProperty.ToId("_MainTex"));
        set => SetTexture(ShaderProperty.ToId("_MainTex"), value);
    }

    public bool HasProperty(int id) => mVectors.ContainsKey(id) || mTextures.ContainsKey(id);

    public void SetFloat(int id, float value) => mVectors[id] = new Vector4(value, 0f, 0f, 0f);

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public float GetFloat(int id) => mVectors.TryGetValue(id, out var v) ? v.X : 0f;

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public void SetVector(int id, Vector4 value) => mVectors[id] = value;

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    public void SetColor(int id, Color value) => mVectors[id] = new Vector4(value.R, value.G, value.B, value.A);

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    public Color GetColor(int id) => mVectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public void SetTexture(int id, Texture? texture) => mTextures[id] = texture;

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.ToId(name), texture);

    public Texture? GetTexture(int id) => mTextures.TryGetValue(id, out var t) ? t : null;

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    public void EnableKeyword(string keyword) => mKeywords.Add(keyword);

    public void DisableKeyword(string keyword) => mKeywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    /// <summary>Every number, vector and colour property, for a renderer that binds them all.</summary>
    public IReadOnlyDictionary<int, Vector4> Vectors => mVectors;

    public IReadOnlyDictionary<int, Texture?> Textures => mTextures;
}
