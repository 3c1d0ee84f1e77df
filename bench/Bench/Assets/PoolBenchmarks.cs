using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.AssetBundles;

namespace Bench.Assets;

/// <summary>
/// Spawning and despawning pooled effects as a game does over frames: 1,000 spawns, one headless
/// frame with them all in use, then 1,000 despawns, from a pool whose instances are all made, so
/// the steady state re-uses them (an effect of three objects with its controller). One operation
/// is a spawn and its despawn, with a thousandth of the frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class PoolBenchmarks
{
    private const int Count = 1000;
    private const string Path0 = "sfx/hit";

    private readonly Transform[] mSpawned = new Transform[Count];
    private string mRoot = string.Empty;
    private HeadlessHost mHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "pool-bench-" + Guid.NewGuid().ToString("N"));
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "persistent"), StreamingAssetsPath = Path.Combine(mRoot, "package") });
        Directory.CreateDirectory(EnginePaths.StreamingAssetsPath + "/data");
        new BundleWriter()
            .Add(Path0, AssetKind.Template, Encoding.UTF8.GetBytes("""{"root":{"name":"Hit","children":[{"name":"Spark"},{"name":"Ring"}]}}"""))
            .WriteFile(EnginePaths.StreamingAssetsPath + "/data/sfx.bundle", new byte[16]);
        var database = new AssetBundleDatabase
        {
            CryptBundle = 16,
            BundleDatas = [new BundleDependence { name = "data/sfx.bundle" }],
            AssetToBundleDataKeys = [Path0],
            AssetToBundleDataValues = [new AssetToBundleData { assetName = Path0, dependList = [0] }],
        };
        File.WriteAllBytes(EnginePaths.StreamingAssetsPath + "/BMData", database.ToFileBytes());
        EngineLog.EchoToConsole = false;
        AssetBundleManager.Instance.Init();
        PoolMgr.Instance.Init();
        PoolMgr.Instance.CreatePrefabPool(Path0, PrefabPoolCachePolicy.Scene, Count, Count);
        SpawnAndDespawn1000();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PoolMgr.Instance.Destroy();
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Destroy();
        AssetBundle.UnloadAllAssetBundles(true);
        mHost.Shutdown();
        Directory.Delete(mRoot, true);
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void SpawnAndDespawn1000()
    {
        var pools = PoolMgr.Instance;
        for (int i = 0; i < Count; i++)
        {
            mSpawned[i] = pools.SpawnSFX(Path0, new Vector3(i, 0, 0), Quaternion.Identity)!;
        }

        mHost.Step();

        for (int i = 0; i < Count; i++)
        {
            pools.Despawn(mSpawned[i]);
        }
    }
}
