using System.Numerics;

namespace Engine;

/// <summary>
/// Per-draw overrides of material properties (floats, float arrays, vectors, colours,
/// textures by property id), applied by the renderer on top of the material's own values.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> mVectors = new();
    private readonly Dictionary<int, Texture> mTextures = new();
    private readonly Dictionary<int, float[]> mFloatArrays = new();

    public bool IsEmpty => mVectors.Count == 0 && mTextures.Count == 0 && mFloatArrays.Count == 0;

    public IReadOnlyDictionary<int, Vector4> Vectors => mVectors;

    public IReadOnlyDictionary<int, Texture> Textures => mTextures;

    public IReadOnlyDictionary<int, float[]> FloatArrays => mFloatArrays;

    public void SetFloat(int id, float value) => mVectors[id] = new Vector4(value, 0f, 0f, 0f);

    public void SetVector(int id, Vector4 value) => mVectors[id] = value;

    public void SetColor(int id, Color value) => mVectors[id] = new Vector4(value.R, value.G, value.B, value.A);

    public void SetTexture(int id, Texture texture) => mTextures[id] = texture;

    /// <summary>Keeps the array itself: later changes to it show in later draws.</summary>
    public void SetFloatArray(int id, float[] values) => mFloatArrays[id] = values;

    public float GetFloat(int id) => mVectors.TryGetValue(id, out var v) ? v.X : 0f;

    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(int id, out Vector4 value) => mVectors.TryGetValue(id, out value);

    public Texture? GetTexture(int id) => mTextures.TryGetValue(id, out var t) ? t : null;

    public float[]? GetFloatArray(int id) => mFloatArrays.TryGetValue(id, out var a) ? a : null;

    public void Clear()
    {
        mVectors.Clear();
        mTextures.Clear();
        mFloatArrays.Clear();
    }
}
