namespace Engine;

/// <summary>
/// Finds an asset that another asset refers to by path (a sprite's texture, a template's
/// icon). A bundle resolves in itself and then in the other open bundles; built-in resources
/// in their folder.
/// </summary>
public interface IAssetResolver
{
    /// <summary>The asset at <paramref name="path"/> as a <paramref name="type"/>, or none.</summary>
    EngineObject? Resolve(string path, Type type);
}
