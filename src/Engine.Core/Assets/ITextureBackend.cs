namespace Engine;

/// <summary>
/// The graphics side of textures: the GPU renderer uploads pixels and frees them. Without a
/// backend (headless) textures live in memory only, which is all tests need.
/// </summary>
public interface ITextureBackend
{
    /// <summary>Called by <see cref="Texture2D.Apply"/> with the texture's current pixels.</summary>
    void Upload(Texture2D texture);

    /// <summary>Called once when the texture is destroyed.</summary>
    void Release(Texture2D texture);
}
