using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

/// <summary>
/// A package and a cache in a temporary directory, set as the engine's paths, with bundle and
/// database writers. Disposing deletes it and returns the asset side to a clean state.
/// </summary>
public sealed class TempPackage : IDisposable
{
    public const uint Crypt = BundleFolder.Crypt;

    public TempPackage()
    {
        Root = Path.Combine(Path.GetTempPath(), "assets-tests-" + Guid.NewGuid().ToString("N"));
        Streaming = Path.Combine(Root, "package");
        Persistent = Path.Combine(Root, "persistent");
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Cache);
        ProcessState.Reset();
        EnginePaths.Configure(Persistent, Streaming);
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Destroy();
        AssetBundleManager.Instance.mBundles = null;
        AssetBundleManager.Instance.mAssetsToBundleData = new();
        Log = EngineLog.Capture();
    }

    public string Root { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    public string Cache => Path.Combine(Persistent, "Cached");

    public EngineLogCapture Log { get; }

    /// <summary>Writes a bundle behind <see cref="Crypt"/> prefix bytes, in the package or in the cache.</summary>
    public string WriteBundle(string name, BundleWriter writer, bool inCache = false)
    {
        string path = Path.Combine(inCache ? Cache : Streaming, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteFile(path, new byte[Crypt]);
        return path;
    }

    public void WriteDatabase(AssetBundleDatabase database, bool inCache = false) =>
        File.WriteAllBytes(Path.Combine(inCache ? Cache : Streaming, "BMData"), database.ToFileBytes());

    /// <summary>A database of <paramref name="bundles"/> names and assets given as (path, bundle ids).</summary>
    public static AssetBundleDatabase Database(string[] bundles, params (string Path, int[] Ids)[] assets) => new()
    {
        CryptBundle = Crypt,
        BundleDatas = bundles.Select(b => new BundleDependence { name = b }).ToArray(),
        AssetToBundleDataKeys = assets.Select(a => a.Path).ToArray(),
        AssetToBundleDataValues = assets.Select(a => new AssetToBundleData { assetName = a.Path, dependList = a.Ids }).ToArray(),
    };

    /// <summary>Steps frames, a millisecond of real time apart for the background reads, until the condition holds; false after ten seconds.</summary>
    public static bool StepUntil(HeadlessHost host, Func<bool> condition) => BundleFolder.StepUntil(host, condition);

    /// <summary>A bundle of text assets, each holding "text of" and its name.</summary>
    public static BundleWriter Texts(params string[] names) => BundleFolder.Texts(names);

    public void Dispose()
    {
        Log.Dispose();
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Reset();
        AssetBundleManager.Instance.Destroy();
        AssetBundle.UnloadAllAssetBundles(true);
        ProcessState.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
