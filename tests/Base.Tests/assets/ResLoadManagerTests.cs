/*
 * Drives ResLoadManager against a small real package holding five texts, a texture and a material
 * that cannot be parsed. Asynchronous requests wait as Pending until Update starts them, so tests
 * step the host and call Update together until nothing is outstanding, while synchronous loads
 * answer at once. The loader and bundle manager are reached as singletons, and the log kept by the
 * package is compared with exact messages.
 */
using Engine;

namespace Assets.Tests;

public sealed class ResLoadManagerTests : IDisposable
{
    private readonly TempPackage mPackage = new();
    private readonly HeadlessHost mHost;
    private readonly string mBundlePath;

    /// <summary>
    /// The database and bundle must be on disk before Init is called. Paused and MaxRunLoaderNumber
    /// are set again here because some tests change them on the shared loader, and a leftover pause
    /// would stop later loads from starting.
    /// </summary>
    public ResLoadManagerTests()
    {
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = mPackage.Persistent, StreamingAssetsPath = mPackage.Streaming });
        var texts = Enumerable.Range(0, 5).Select(i => $"t/{i}").ToArray();
        string[] paths = [.. texts, "tex/a", "bad/mat"];
        // Every path lists bundle index 0, the only bundle in the database, so reference counts
        // can all be read from mBundlesInst[0].
        mPackage.WriteDatabase(TempPackage.Database(["data/t.bundle"], paths.Select(p => (p, new[] { 0 })).ToArray()));
        var writer = TempPackage.Texts(texts)
            .Add("tex/a", AssetKind.Texture, TestPng.Gradient(2, 2, out _))
            .Add("bad/mat", AssetKind.Material, """{"shader":"s","keywords":[1]}"""u8.ToArray());
        mBundlePath = mPackage.WriteBundle("data/t.bundle", writer);
        AssetBundleManager.Instance.Init();
        Loader.Paused = false;
        Loader.MaxRunLoaderNumber = 64;
    }

    private static ResLoadManager Loader => ResLoadManager.Instance;

    public void Dispose() => mPackage.Dispose();

    /// <summary>
    /// Update runs inside the condition, so each host step also moves the loader on; stepping the
    /// host alone would start no request.
    /// </summary>
    private bool PumpUntilLoaded() => TempPackage.StepUntil(mHost, () =>
    {
        Loader.Update();
        return Loader.IsAllResourceLoaded();
    });

    [Fact]
    public void TwoRequestsForOnePathShareOneLoadAndBothCallbacksRunOnce()
    {
        var seen = new List<EngineObject?>();
        var first = Loader.LoadAsync("t/0", typeof(TextAsset), a => seen.Add(a), ResEntity.CachePolicy.General);
        var second = Loader.LoadAsync("t/0", typeof(TextAsset), a => seen.Add(a), ResEntity.CachePolicy.General);

        // The second request joins the waiting entry instead of making its own, and nothing leaves
        // Pending before the first Update.
        Assert.Same(first, second);
        Assert.Equal(ResEntity.AsyncState.Pending, first!.LoadState);
        Assert.True(PumpUntilLoaded());

        Assert.Equal(2, seen.Count);
        Assert.Same(seen[0], seen[1]);
        Assert.Equal("text of t/0", ((TextAsset)seen[0]!).Text);
        Assert.NotNull(AssetBundleManager.Instance.GetAssetRefrence(seen[0]!.InstanceId));

        EngineObject? immediate = null;
        Loader.LoadAsync("t/0", typeof(TextAsset), a => immediate = a, ResEntity.CachePolicy.General);
        // No Update lies between this request and the check, so a cached asset must reach the
        // callback inside LoadAsync itself.
        Assert.Same(seen[0], immediate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASynchronousLoadCompletesAWaitingRequest(bool started)
    {
        EngineObject? called = null;
        Loader.LoadAsync("t/1", typeof(TextAsset), a => called = a, ResEntity.CachePolicy.General);
        // Covers both states a waiting request can be in: still Pending, or already started by one
        // Update.
        if (started)
        {
            Loader.Update();
        }

        var text = Loader.Load<TextAsset>("t/1", ResEntity.CachePolicy.General);

        // The waiting callback has run by the time Load returns, with the same object, so nothing
        // stays outstanding.
        Assert.Same(text, called);
        Assert.True(Loader.IsAllResourceLoaded());
        // The abandoned request gives back what it counted on: one asset, one count.
        Assert.Equal(1, AssetBundleManager.Instance.mBundlesInst[0]!.Reference);
        if (!started)
        {
            // (A started request may, rarely, have finished already, and then none was waiting.)
            Assert.Equal("[ResLoadManager] AsyncIO is  existed!, path = t/1!", Assert.Single(mPackage.Log.Messages(LogSeverity.Warning)));
        }
    }

    [Fact]
    public void AForeverRequestKeepsTheEntryThroughClearCache()
    {
        Loader.Load<TextAsset>("t/2", ResEntity.CachePolicy.General);
        // The later Forever request raises the policy of an entry first loaded as General; t/3,
        // asked for only as Scene, shows that ClearCache does remove entries.
        Loader.Load<TextAsset>("t/2", ResEntity.CachePolicy.Forever);
        Loader.Load<TextAsset>("t/3", ResEntity.CachePolicy.Scene);

        Res.ClearCache();

        Assert.True(Loader.HasAsset("t/2"));
        Assert.False(Loader.HasAsset("t/3"));
    }

    [Fact]
    public void PausedStartsNothingButLetsRunningLoadsFinish()
    {
        EngineObject? first = null;
        Loader.LoadAsync("t/0", typeof(TextAsset), a => first = a, ResEntity.CachePolicy.General);
        Loader.Update();
        // The Update before this has started t/0, so the pause meets one running load and one
        // request that is still queued.
        Loader.Paused = true;
        Loader.LoadAsync("t/1", typeof(TextAsset), null, ResEntity.CachePolicy.General);

        TempPackage.StepUntil(mHost, () =>
        {
            Loader.Update();
            return first is not null;
        });

        Assert.NotNull(first);
        Assert.Equal(ResEntity.AsyncState.Pending, Loader.GetResEntity("t/1")!.LoadState);
    }

    [Fact]
    public void NoMoreThanTheLimitRunsAtOnce()
    {
        Loader.MaxRunLoaderNumber = 2;
        for (int i = 0; i < 5; i++)
        {
            Loader.LoadAsync($"t/{i}", typeof(TextAsset), null, ResEntity.CachePolicy.General);
        }

        Loader.Update();

        var states = Enumerable.Range(0, 5).Select(i => Loader.GetResEntity($"t/{i}")!.LoadState).ToArray();
        // One Update may start two of the five requests and leaves three Pending. The pump
        // afterwards shows that finished loads free their places for the rest.
        Assert.Equal(2, states.Count(s => s != ResEntity.AsyncState.Pending));
        Assert.True(PumpUntilLoaded());
    }

    [Fact]
    public void AnUnknownPathStaysRunningAndSaysSoEachFrameUntilRemoved()
    {
        bool called = false;
        Loader.LoadAsync("no/such", typeof(TextAsset), _ => called = true, ResEntity.CachePolicy.General);
        Loader.Update();
        Loader.Update();

        Assert.False(called);
        Assert.False(Loader.IsAllResourceLoaded());
        // Each of the two Updates logs the error once. The entry never completes by itself, so it
        // keeps IsAllResourceLoaded false until it is removed.
        Assert.Equal(2, mPackage.Log.Messages(LogSeverity.Error).Count(m => m == "[ResLoadManager] AsyncIO is null, maybe delete it? : no/such."));
        Assert.True(Loader.RemoveResEntityCache("no/such"));
        Assert.True(Loader.IsAllResourceLoaded());
    }

    [Fact]
    public void FailuresAndTypeConflictsAreCachedAndLogged()
    {
        Assert.Null(Loader.Load<TextAsset>("no/such", ResEntity.CachePolicy.General));
        // The first failure leaves a cached entry, so this repeat logs a different line, the one
        // without the closing full stop.
        Assert.Null(Loader.Load<TextAsset>("no/such", ResEntity.CachePolicy.General));
        Assert.Null(Loader.Load<TextAsset>("", ResEntity.CachePolicy.General));
        Assert.NotNull(Loader.LoadTexture("tex/a", ResEntity.CachePolicy.General));
        // The path is cached as a texture and is now asked for as bytes. That gives the type
        // warning and the last three errors below: the bundle's, the loader's and the bare path.
        Assert.Null(Loader.LoadBytes("tex/a"));

        Assert.Equal(
            [
                "[ResLoadManager] Resource Loader Error: no/such.",
                "[ResLoadManager] Resource Loader Error: no/such",
                "Invalid resource path param error NULL.",
                "Asset 'tex/a' in bundle '" + mPackage.Streaming + "/data/t.bundle' is a Texture2D, not a TextAsset",
                "[ResLoadManager] Resource Loader Error: tex/a.",
                "tex/a",
            ],
            mPackage.Log.Messages(LogSeverity.Error));
        Assert.Equal("[ResLoadManager] type error! Maybe same name of two resource, path = tex/a!", Assert.Single(mPackage.Log.Messages(LogSeverity.Warning)));
    }

    /// <summary>
    /// The data is static and made without a test instance, so {0} stands for the bundle path,
    /// which the test fills in with string.Format.
    /// </summary>
    public static TheoryData<string, Type, string> FailingLoads() => new()
    {
        { "bad/mat", typeof(Material), "Cannot load asset 'bad/mat' from bundle '{0}': material 'bad/mat' member \"keywords\" must be an array of texts" },
        { "tex/a", typeof(TextAsset), "Asset 'tex/a' in bundle '{0}' is a Texture2D, not a TextAsset" },
    };

    [Theory]
    [MemberData(nameof(FailingLoads))]
    public void AFailedAsynchronousLoadEndsAloneAndGivesItsBundlesBack(string failing, Type type, string line)
    {
        var results = new Dictionary<string, EngineObject?>();
        // All three assets sit in one bundle, so a failure that spoiled the bundle or the queue
        // would show in the two texts.
        foreach (var (path, asked) in new[] { (failing, type), ("t/0", typeof(TextAsset)), ("t/1", typeof(TextAsset)) })
        {
            Loader.LoadAsync(path, asked, a => results[path] = a, ResEntity.CachePolicy.General);
        }

        Assert.True(PumpUntilLoaded());

        Assert.Equal(3, results.Count);
        // The callback does run for the failed path, with null; the count of three results proves
        // it was not skipped.
        Assert.Null(results[failing]);
        Assert.Equal("text of t/1", ((TextAsset)results["t/1"]!).Text);
        var errors = mPackage.Log.Messages(LogSeverity.Error);
        Assert.Equal([string.Format(line, mBundlePath), $"[ResLoadManager] Resource Loader Error: {failing}."], errors);
        // Only the two loads that succeeded still count on the bundle, as after synchronous loads.
        Assert.Equal(2, AssetBundleManager.Instance.mBundlesInst[0]!.Reference);
    }

    [Fact]
    public void ReadFileBytesPrefersTheCachedCopy()
    {
        File.WriteAllText(Path.Combine(mPackage.Streaming, "config"), "packaged");
        Assert.Equal("packaged"u8.ToArray(), Res.ReadFileBytes("config"));

        // The same name now exists in both folders and the cache folder's file wins, without the
        // packaged one being removed.
        File.WriteAllText(Path.Combine(mPackage.Cache, "config"), "patched");
        Assert.Equal("patched"u8.ToArray(), Res.ReadFileBytes("config"));
        Assert.Null(Res.ReadFileBytes("absent"));
        // Lookup ignores case, so T/0 finds t/0, while t/9 is not among the five texts in the
        // database.
        Assert.True(Res.Contains("T/0"));
        Assert.False(Res.Contains("t/9"));
    }
}
