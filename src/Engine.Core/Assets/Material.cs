/*
 * Holds shader property values in three stores keyed by property id: vectors, textures and float
 * arrays, with numbers and colours packed into the vector store. The string overloads turn a name
 * into its id and call the id overloads. Value setters end in Accepts, which checks the id against
 * the shader found by name on first need; getters read the stores alone and return a fixed default
 * for an unset id. Changing the shader name drops the remembered shader but keeps the stored
 * values. Keywords and tags are plain text compared by ordinal, with no check against the shader.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// How something is drawn: a shader chosen by name, its property values (numbers, float
/// arrays, vectors, colours, textures, keyed by <see cref="ShaderProperty"/> ids), keywords,
/// tags, a render queue and a stencil test. While the named shader exists, a property it does
/// not declare is refused with one warning and nothing stored.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The queue of transparent geometry, where UI draws by default.</summary>
    public const int TransparentQueue = 3000;

    private static readonly int sm_mainTexId = ShaderProperty.ToId("_MainTex");

    private readonly Dictionary<int, Vector4> mVectors;
    private readonly Dictionary<int, Texture?> mTextures;
    private readonly Dictionary<int, float[]> mFloatArrays;
    private readonly HashSet<string> mKeywords;
    private readonly Dictionary<string, string> mTags;
    private string mShaderName;
    private Shader? mShader;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and not found", since mShader is null in both
    /// cases. A failed lookup is therefore remembered too, until the shader name changes.
    /// </summary>
    private bool mShaderLooked;
    /// <summary>
    /// The shader name last reported as missing. Keeping the name instead of a flag lets a switch
    /// to another missing shader be reported in its turn.
    /// </summary>
    private string? mMissingReported;
    /// <summary>
    /// Ids already warned about, created at the first refusal. It is kept when the shader name
    /// changes.
    /// </summary>
    private HashSet<int>? mUnknownReported;

    public Material(string name, string shaderName)
        : base(name)
    {
        mShaderName = shaderName;
        mVectors = new Dictionary<int, Vector4>();
        mTextures = new Dictionary<int, Texture?>();
        mFloatArrays = new Dictionary<int, float[]>();
        mKeywords = new HashSet<string>(StringComparer.Ordinal);
        mTags = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>A copy with its own property values, as shared material pools make them.</summary>
    public Material(Material source)
        : base(source.Name)
    {
        // The values are copied straight into the stores without passing Accepts. The shader
        // lookup and the record of reports are not copied, so the new material starts those
        // afresh.
        mShaderName = source.mShaderName;
        RenderQueue = source.RenderQueue;
        Stencil = source.Stencil;
        mVectors = new Dictionary<int, Vector4>(source.mVectors);
        // Only the dictionary is copied; both materials refer to the same texture objects.
        mTextures = new Dictionary<int, Texture?>(source.mTextures);
        mFloatArrays = new Dictionary<int, float[]>(source.mFloatArrays.Count);
        foreach (var pair in source.mFloatArrays)
        {
            // GetFloatArray hands out the stored array, so sharing it would let a write through
            // one material show in the other.
            mFloatArrays[pair.Key] = (float[])pair.Value.Clone();
        }

        mKeywords = new HashSet<string>(source.mKeywords, StringComparer.Ordinal);
        mTags = new Dictionary<string, string>(source.mTags, StringComparer.Ordinal);
    }

    /// <summary>A material of <paramref name="shader"/>, named after it.</summary>
    public Material(Shader shader)
        : this(shader.Name, shader.Name)
    {
    }

    public string ShaderName
    {
        get => mShaderName;
        set
        {
            // Assigning the same name again keeps the remembered shader and costs no new lookup.
            if (!string.Equals(mShaderName, value, StringComparison.Ordinal))
            {
                mShaderName = value;
                mShaderLooked = false;
                mShader = null;
            }
        }
    }

    /// <summary>The registered shader of <see cref="ShaderName"/>; none when there is none.</summary>
    public Shader? Shader
    {
        get
        {
            if (!mShaderLooked)
            {
                mShader = Engine.Shader.Find(mShaderName);
                mShaderLooked = true;
            }

            return mShader;
        }
        // Only the name is taken from the given shader; the getter returns whatever the lookup by
        // that name finds.
        set => ShaderName = value?.Name ?? string.Empty;
    }

    public int RenderQueue { get; set; } = TransparentQueue;

    public StencilState Stencil { get; set; } = StencilState.Off;

    /// <summary>
    /// Goes through the same check as other properties, so a shader that does not declare _MainTex
    /// refuses the assignment.
    /// </summary>
    public Texture? MainTexture
    {
        get => GetTexture(sm_mainTexId);
        set => SetTexture(sm_mainTexId, value);
    }

    /// <summary>Every number, vector and colour property the material sets.</summary>
    public IReadOnlyDictionary<int, Vector4> Vectors => mVectors;

    public IReadOnlyDictionary<int, Texture?> Textures => mTextures;

    public IReadOnlyDictionary<int, float[]> FloatArrays => mFloatArrays;

    public IReadOnlyCollection<string> Keywords => mKeywords;

    /// <summary>
    /// Asks whether this material stores a value, not whether its shader declares the property. A
    /// texture set to null still counts.
    /// </summary>
    public bool HasProperty(int id) => mVectors.ContainsKey(id) || mTextures.ContainsKey(id) || mFloatArrays.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(ShaderProperty.ToId(name));

    /// <summary>
    /// The number goes into X and replaces the whole vector: setting 0.5 stores (0.5, 0, 0, 0),
    /// which GetColor would read as a red of 0.5 with zero alpha.
    /// </summary>
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0f, 0f, 0f));

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public float GetFloat(int id) => mVectors.TryGetValue(id, out var v) ? v.X : 0f;

    public float GetFloat(string name) => GetFloat(ShaderProperty.ToId(name));

    public void SetVector(int id, Vector4 value)
    {
        if (Accepts(id))
        {
            mVectors[id] = value;
        }
    }

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public Vector4 GetVector(string name) => GetVector(ShaderProperty.ToId(name));

    public bool TryGetVector(int id, out Vector4 value) => mVectors.TryGetValue(id, out value);

    public void SetColor(int id, Color value) => SetVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public void SetColor(string name, Color value) => SetColor(ShaderProperty.ToId(name), value);

    /// <summary>
    /// An unset colour reads as white, whereas GetVector gives zero for the same id.
    /// </summary>
    public Color GetColor(int id) => mVectors.TryGetValue(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public Color GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    /// <summary>Stores a copy of the values.</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        if (Accepts(id))
        {
            mFloatArrays[id] = values.ToArray();
        }
    }

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => SetFloatArray(ShaderProperty.ToId(name), values);

    /// <summary>
    /// Returns the stored array, not a copy, so writing into it changes the material.
    /// </summary>
    public float[]? GetFloatArray(int id) => mFloatArrays.TryGetValue(id, out var a) ? a : null;

    public float[]? GetFloatArray(string name) => GetFloatArray(ShaderProperty.ToId(name));

    public void SetTexture(int id, Texture? texture)
    {
        if (Accepts(id))
        {
            mTextures[id] = texture;
        }
    }

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderProperty.ToId(name), texture);

    public Texture? GetTexture(int id) => mTextures.TryGetValue(id, out var t) ? t : null;

    public Texture? GetTexture(string name) => GetTexture(ShaderProperty.ToId(name));

    public void EnableKeyword(string keyword) => mKeywords.Add(keyword);

    public void DisableKeyword(string keyword) => mKeywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => mKeywords.Contains(keyword);

    /// <summary>Free-form labels ("RenderType" = "Transparent"); none for a tag not set.</summary>
    public void SetOverrideTag(string tag, string value) => mTags[tag] = value;

    public string GetTag(string tag, string defaultValue = "") => mTags.TryGetValue(tag, out var value) ? value : defaultValue;

    /// <summary>True the first time a missing shader of this name is drawn, so it is reported once.</summary>
    internal bool ReportMissingShader()
    {
        // With the name "A", the first call returns true and the next false; after a change to "B"
        // it returns true once more. Only the last name is kept, so going back to "A" reports
        // again.
        if (string.Equals(mMissingReported, mShaderName, StringComparison.Ordinal))
        {
            return false;
        }

        mMissingReported = mShaderName;
        return true;
    }

    /// <summary>
    /// Decides whether a setter may store a value. With no shader found there is nothing to check
    /// against, so every id passes.
    /// </summary>
    private bool Accepts(int id)
    {
        var shader = Shader;
        if (shader is null || shader.HasProperty(id))
        {
            return true;
        }

        mUnknownReported ??= new HashSet<int>();
        // Add returns false for an id already in the set, which limits the warning to the first
        // refusal while the value is still refused each time.
        if (mUnknownReported.Add(id))
        {
            EngineLog.Warning("The material " + Name + " has no property " + ShaderProperty.NameOf(id) + ": its shader " + shader.Name + " does not declare it, so it was not set.");
        }

        return false;
    }
}
