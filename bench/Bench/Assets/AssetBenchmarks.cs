/*
 * Set-up writes a bundle of 2,064 small texts and its database to a temporary folder, then brings
 * the loader and bundle managers to a fixed load: 2,000 texts loaded and 64 requests that never
 * finish. Two benchmarks run one pass of a manager over that load; the third builds and destroys a
 * template parsed once. The managers are process-wide instances, so clean-up has to take their
 * state down again before the folder goes.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.AssetBundles;

namespace Bench.Assets;

/// <summary>
/// The per-frame and periodic paths of the asset side: the loader pump with 2,000 finished
/// entries and 64 loads running, the bundle clean-up with 2,000 live records, and building a
/// 50-object template.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AssetBenchmarks
{
    private string mRoot = string.Empty;
    private ObjectTemplate? mTemplate;
    /// <summary>
    /// Nothing reads this list; it keeps the loaded texts strongly referenced, so the garbage
    /// collector cannot take them during a run.
    /// </summary>
    private readonly List<TextAsset> mLive = new();

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        EnginePaths.Configure(Path.Combine(mRoot, "persistent"), Path.Combine(mRoot, "package"));
        Directory.CreateDirectory(EnginePaths.StreamingAssetsPath + "/data");
        var running = Enumerable.Range(0, 64).Select(i => $"r/{i}").ToArray();
        var names = Enumerable.Range(0, 2000).Select(i => $"t/{i}").Concat(running).ToArray();
        var writer = new BundleWriter();
        foreach (var name in names)
        {
            writer.Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(name));
        }

        writer.WriteFile(EnginePaths.StreamingAssetsPath + "/data/t.bundle", new byte[16]);
        var database = new AssetBundleDatabase
        {
            CryptBundle = 16,
            BundleDatas = [new BundleDependence { name = "data/t.bundle" }],
            AssetToBundleDataKeys = names,
            AssetToBundleDataValues = names.Select(n => new AssetToBundleData { assetName = n, dependList = [0] }).ToArray(),
        };
        File.WriteAllBytes(EnginePaths.StreamingAssetsPath + "/BMData", database.ToFileBytes());
        AssetBundleManager.Instance.Init();
        EngineLog.EchoToConsole = false;
        var loader = ResLoadManager.Instance;
        // Takes the t/ names only; the last 64 stay unloaded for the asynchronous requests below.
        foreach (var name in names[..2000])
        {
            mLive.Add(loader.Load<TextAsset>(name, ResEntity.CachePolicy.Forever)!);
        }

        // 64 loads started, then held running: their requests never report done.
        foreach (var name in running)
        {
            loader.LoadAsync(name, typeof(TextAsset), null, ResEntity.CachePolicy.General);
        }

        // One pump comes before the swap, so that the loads are under way when their requests are
        // replaced.
        loader.Update();
        foreach (var name in running)
        {
            loader.GetResEntity(name)!.AsyncIO = new NeverDone();
        }

        // 49 children and the root make the 50 objects; i = 7 gives
        // {"name":"C7","position":[7,0,0]}, the doubled braces standing for literal ones.
        var children = string.Join(",", Enumerable.Range(0, 49).Select(i => $"{{\"name\":\"C{i}\",\"position\":[{i},0,0]}}"));
        mTemplate = ObjectTemplate.Parse("bench", Encoding.UTF8.GetBytes($"{{\"root\":{{\"name\":\"R\",\"children\":[{children}]}}}}"), new NoAssets());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Destroy();
        AssetBundle.UnloadAllAssetBundles(true);
        World.Reset();
        Directory.Delete(mRoot, true);
    }

    [Benchmark]
    public void LoaderUpdate() => ResLoadManager.Instance.Update();

    [Benchmark]
    public void UnloadUnusedBundle() => AssetBundleManager.Instance.UnloadUnusedBundle();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Instantiate50ObjectTemplate()
    {
        for (int i = 0; i < 1000; i++)
        {
            // Destroyed at once so that the world does not grow over the 1,000 rounds; the time
            // per operation therefore includes the destruction.
            EngineObject.DestroyImmediate(mTemplate!.Instantiate());
        }
    }

    private sealed class NeverDone : AssetRequest
    {
        public override bool IsDone => false;

        public override EngineObject? Asset => null;
    }

    /// <summary>
    /// The template's JSON holds just names and positions, so answering null for a path loses
    /// nothing.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => null;
    }
}
