/*
 * Prepares a working pool environment for derived tests: a temporary package, a headless host that
 * advances frames, and two templates in one bundle. Setup order matters, since the bundle and its
 * database must be on disk before the bundle manager starts, and the pools load their templates
 * through it. The helpers wrap common pool queries.
 */
using System.Numerics;
using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

/// <summary>A package with effect templates in a bundle, the pools initialised, and their late update pumped every frame.</summary>
public abstract class PoolFixture : IDisposable
{
    protected const string Hit = "SFX/Hit";
    protected const string Plain = "SFX/Plain";

    protected PoolFixture()
    {
        Package = new TempPackage();
        ProcessState.Reset();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Package.Persistent, StreamingAssetsPath = Package.Streaming });
        // Hit has a skeleton with a looping default animation and a fade, for the animation tests;
        // Plain has no components. Paths are lower case here although tests request them in mixed
        // case.
        var templates = new (string Path, string Json)[]
        {
            ("sfx/hit", """
                {"root":{"name":"Hit","components":[{"type":"Assets.Tests.TestSkeleton","fields":
                  {"StartAnimation":"burst","Loop":true,"Names":["burst","fade"],"Durations":[1.5,0.5]}}],
                 "children":[{"name":"Spark"}]}}
                """),
            ("sfx/plain", """{"root":{"name":"Plain"}}"""),
        };
        // Every template is assigned to bundle index 0, the only one listed.
        Package.WriteDatabase(TempPackage.Database(["data/sfx.bundle"], templates.Select(t => (t.Path, new[] { 0 })).ToArray()));
        var writer = new BundleWriter();
        foreach (var (path, json) in templates)
        {
            writer.Add(path, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(json));
        }

        Package.WriteBundle("data/sfx.bundle", writer);
        AssetBundleManager.Instance.Init();
        // Delayed despawns and thinning advance only while this component lives in the scene.
        new SceneObject("Pump").AddComponent<PoolPump>();
        PoolMgr.Instance.Init();
    }

    protected TempPackage Package { get; }

    protected HeadlessHost Host { get; }

    protected static PoolMgr Pools => PoolMgr.Instance;

    protected static PrefabPool Pool(string path) => PoolMgr.Instance.Pools.GetPrefabPool(path)!;

    protected static SceneObject Spawn(string path) => Pools.SpawnSFX(path, new Vector3(1, 2, 3), Quaternion.Identity)!.SceneObject;

    /// <summary>
    /// Gives 0 for a path without a pool as well as for an empty one.
    /// </summary>
    protected static int IdleCount(string path) => Pools.GetAvailableGOs(path)?.Count ?? 0;

    protected static TestSkeleton Skeleton(SceneObject go) => go.GetComponent<TestSkeleton>()!;

    public virtual void Dispose()
    {
        // Pools go first, while the engine state and package they rely on still exist.
        PoolMgr.Instance.Destroy();
        ProcessState.Reset();
        Package.Dispose();
        GC.SuppressFinalize(this);
    }
}
