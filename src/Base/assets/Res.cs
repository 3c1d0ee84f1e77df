using System.Numerics;
using Engine;
using Engine.AssetBundles;

/// <summary>
/// The entry points for assets by path: loading through the bundle manager, instantiating
/// templates so that each instance keeps its template's bundles loaded, plain files from the
/// cache or the package, and clean-ups.
/// </summary>
public static class Res
{
    public static T? Load<T>(string path) where T : EngineObject => AssetBundleManager.Instance.LoadAsset<T>(path);

    public static AssetRequest? LoadAsync(string path, Type type) => AssetBundleManager.Instance.LoadAsync(path, type);

    /// <summary>The result of a finished request; none while it runs or for none.</summary>
    public static EngineObject? GetAsset(AssetRequest? request) => request is { IsDone: true } ? request.Asset : null;

    public static SceneObject? Instantiate(ObjectTemplate original) => Track(original, original.Instantiate());

    public static SceneObject? Instantiate(ObjectTemplate original, Transform? parent) => Track(original, original.Instantiate(parent));

    public static SceneObject? Instantiate(ObjectTemplate original, Vector3 position, Quaternion rotation) =>
        Track(original, original.Instantiate(position, rotation));

    public static SceneObject? Instantiate(ObjectTemplate original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Track(original, original.Instantiate(position, rotation, parent));

    public static SceneObject? Instantiate(ObjectTemplate original, Transform? parent, bool instantiateInWorldSpace) =>
        Track(original, original.Instantiate(parent, instantiateInWorldSpace));

    /// <summary>The typed variants return the new root's component of type T.</summary>
    public static T? Instantiate<T>(ObjectTemplate original) where T : Component => Instantiate(original)?.GetComponent<T>();

    public static T? Instantiate<T>(ObjectTemplate original, Transform? parent) where T : Component =>
        Instantiate(original, parent)?.GetComponent<T>();

    public static T? Instantiate<T>(ObjectTemplate original, Vector3 position, Quaternion rotation) where T : Component =>
        Instantiate(original, position, rotation)?.GetComponent<T>();

    public static T? Instantiate<T>(ObjectTemplate original, Vector3 position, Quaternion rotation, Transform? parent) where T : Component =>
        Instantiate(original, position, rotation, parent)?.GetComponent<T>();

    public static T? Instantiate<T>(ObjectTemplate original, Transform? parent, bool instantiateInWorldSpace) where T : Component =>
        Instantiate(original, parent, instantiateInWorldSpace)?.GetComponent<T>();

    public static bool Contains(string path) => AssetBundleManager.Instance.GetAssetToBundleData(ref path) is not null;

    public static AssetBundle? LoadScene(string path) => AssetBundleManager.Instance.LoadSceneAssetBundle(path);

    public static byte[]? LoadDataFromStreamAssets(string fileName) => PlatformTools.ReadBytesV2(fileName);

    /// <summary>The cached copy of a plain file if there is one, else the package's: a patched file wins.</summary>
    public static byte[]? ReadFileBytes(string name)
    {
        string cached = AssetBundleManager.Instance.GetCachePath(name);
        if (!File.Exists(cached))
        {
            return LoadDataFromStreamAssets(name);
        }

        try
        {
            return File.ReadAllBytes(cached);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("ReadFileBytes could not read " + cached + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>Bit 1: a full garbage collection; bit 2: unused bundles; bit 4: the engine's unused assets.</summary>
    public static void UnloadUnusedAssets(int flag)
    {
        if ((flag & 1) != 0)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }

        if ((flag & 2) != 0)
        {
            AssetBundleManager.Instance.UnloadUnusedBundle();
        }

        if ((flag & 4) != 0)
        {
            AssetBundle.UnloadUnusedAssets();
        }
    }

    public static void ClearCache() => ResLoadManager.Instance.ClearCache();

    private static SceneObject? Track(ObjectTemplate original, SceneObject? instance)
    {
        if (instance is not null)
        {
            AssetBundleManager.Instance.AddBundleInstReference(original, instance);
        }

        return instance;
    }
}
