using System.Numerics;

namespace Engine;

/// <summary>
/// Per-draw overrides of material properties (floats, vectors, colours, textures by property
/// id), applied by the renderer on top of the material's own values.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<int, Vector4> mVectors = new();
    private readonly Dictionary<int, Asset> mTextures = new();

    public bool IsEmpty => mVectors.Count == 0 && mTextures.Count == 0;

    public void SetFloat(int id, float value) => mVectors[id] = new Vector4(value, 0f, 0f, 0f);

    public void SetVector(int id, Vector4 value) => mVectors[id] = value;

    public void SetColor(int id, Color value) => mVectors[id] = new Vector4(value.R, value.G, value.B, value.A);

    public void SetTexture(int id, Asset texture) => mTextures[id] = texture;

    public float GetFloat(int id) => mVectors.TryGetValue(id, out var v) ? v.X : 0f;

    public Vector4 GetVector(int id) => mVectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public Asset? GetTexture(int id) => mTextures.TryGetValue(id, out var t) ? t : null;

    public void Clear()
    {
        mVectors.Clear();
        mTextures.Clear();
    }
}
