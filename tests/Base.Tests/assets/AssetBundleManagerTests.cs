/*
 * Runs AssetBundleManager on real bundle files and a database in a temporary package, covering
 * loading, reference counts, unloading and the choice between cached and packaged files. A case
 * writes files through TempPackage, has the manager read the database with Init, or later Reset,
 * and then checks both the assets and the manager's own tables. Unloading depends on which objects
 * are still alive. Objects meant to be collected are therefore loaded in methods that are not
 * inlined, and objects meant to survive are held with GC.KeepAlive.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

public sealed class AssetBundleManagerTests : IDisposable
{
    /// <summary>
    /// New for each test, since xUnit builds the class anew per test and disposes it afterwards.
    /// Files and captured log lines therefore do not carry over.
    /// </summary>
    private readonly TempPackage mPackage = new();

    /// <summary>
    /// Asks for the singleton at each use instead of storing it, so a test does not hold on to an
    /// instance that has been replaced.
    /// </summary>
    private static AssetBundleManager Manager => AssetBundleManager.Instance;

    public void Dispose() => mPackage.Dispose();

    /// <summary>Eight bundles; "a/x" lives in bundle 7 and needs bundle 3, which "a/y" also needs.</summary>
    private void WriteSample(bool withMissingFile = false)
    {
        var names = Enumerable.Range(0, 8).Select(i => $"data/b{i}.bundle").ToArray();
        var database = TempPackage.Database(names, ("a/x", [3, 7]), ("a/y", [3]), ("a/gone", [5]));
        database.BundleDatas![7].dependList = [3];
        mPackage.WriteDatabase(database);
        mPackage.WriteBundle(names[3], TempPackage.Texts("a/y"));
        mPackage.WriteBundle(names[7], TempPackage.Texts("a/x"));
        // The database names bundle 5 either way; leaving its file out makes "a/gone" a known
        // asset whose bundle cannot be opened.
        if (!withMissingFile)
        {
            mPackage.WriteBundle(names[5], TempPackage.Texts("a/gone"));
        }

        // Comes last because it reads the database written above.
        Manager.Init();
    }

    /// <summary>
    /// Only for a bundle that has an entry in mBundlesInst.
    /// </summary>
    private int Reference(int id) => Manager.mBundlesInst[id]!.Reference;

    [Fact]
    public void MixedCasePathsFindTheLowerCaseKeyAndLoadDependenciesFirst()
    {
        WriteSample();
        string path = "A/X";

        // The path goes in by reference and comes back in lower case, the form in which the
        // database holds its keys.
        var data = Manager.GetAssetToBundleData(ref path);
        var text = Manager.LoadAsset<TextAsset>("A/X");
        Manager.LoadAsset<TextAsset>("a/x");

        Assert.Equal("a/x", path);
        Assert.Same(data, Manager.GetAssetRefrence(text!.InstanceId)!.AssetBD);
        Assert.Equal("text of a/x", text.Text);
        Assert.Equal([3, 7], Manager.mBundlesInst.Keys.Order());
        // Each load counts, even when the same asset is asked for again: two loads of "a/x" give
        // both its bundles a count of 2.
        Assert.Equal((2, 2), (Reference(3), Reference(7)));
        Assert.Equal(2, Manager.GetBundleDependence(3)!.dependedRef);
        Assert.True(Manager.IsBundleExit("data/b7.bundle"));
        // Bundle names, unlike asset paths, are compared with their letter case.
        Assert.False(Manager.IsBundleExit("data/B7.bundle"));
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// The references must end with this method's frame. Inlined, they could live on in the
    /// caller's frame, and the collection the tests rely on might not take the texts.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoadAndForget(string path, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.NotNull(AssetBundleManager.Instance.LoadAsset<TextAsset>(path));
        }
    }

    [Fact]
    public void BundlesUnloadOnceNothingLoadedFromThemLives()
    {
        WriteSample();
        // Held in a variable on purpose, as the one living asset that keeps bundle 3 loaded
        // through the first clean-up.
        var y = Manager.LoadAsset<TextAsset>("a/y")!;
        LoadAndForget("a/x", 2);

        Res.UnloadUnusedAssets(1 | 2);

        // "a/x" was collected: bundle 7 goes; bundle 3 still holds the live "a/y".
        Assert.Equal([3], Manager.mBundlesInst.Keys);
        // Bundle 3 stood at 3, one from "a/y" and two from "a/x". The two go with the collected
        // text, and dependedRef falls from 2 to 0 with them.
        Assert.Equal(1, Reference(3));
        Assert.Equal(0, Manager.GetBundleDependence(3)!.dependedRef);
        GC.KeepAlive(y);
        // Destroying the text makes its record removable, so the next clean-up can let the last
        // bundle go.
        EngineObject.DestroyImmediate(y);

        Manager.UnloadUnusedBundle();

        Assert.Empty(Manager.mBundlesInst);
        Assert.Empty(Manager.mAssetRefrences);
        // Counts bundles still open, which shows that the files were closed and not merely dropped
        // from the tables.
        Assert.Equal(0, AssetBundle.OpenCount);
    }

    [Fact]
    public void AnInstanceKeepsItsTemplatesBundleLoaded()
    {
        mPackage.WriteDatabase(TempPackage.Database(["data/ui.bundle"], ("ui/panel", [0])));
        mPackage.WriteBundle("data/ui.bundle", new BundleWriter().Add("ui/panel", AssetKind.Template, """{"root":{"name":"Panel"}}"""u8.ToArray()));
        Manager.Init();
        // Only the instance is held from here on. The template it came from is referenced by no
        // variable, so the bundle must be kept for the instance's sake.
        var instance = InstantiateAndForget();

        Res.UnloadUnusedAssets(3);
        Assert.Single(Manager.mBundlesInst);

        EngineObject.DestroyImmediate(instance);
        Res.UnloadUnusedAssets(3);
        Assert.Empty(Manager.mBundlesInst);
    }

    /// <summary>
    /// Not inlined, so that the reference to the template ends here and just the instance reaches
    /// the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SceneObject InstantiateAndForget() => Res.Instantiate(Res.Load<ObjectTemplate>("UI/Panel")!)!;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Texture2D UploadTexture(string path)
    {
        var texture = Res.Load<Texture2D>(path)!;
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Leaves no reference to the texture behind. With destroy set it is destroyed first and
    /// collected later, which must not free its GPU copy a second time.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadAndForget(string path, bool destroy)
    {
        var texture = UploadTexture(path);
        if (destroy)
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>
    /// The text in each row is the message shown on failure; the two flags choose whether the
    /// texture is destroyed explicitly and whether a frame step or the clean-up does the freeing.
    /// </summary>
    [Theory]
    [InlineData("forgotten, freed by the clean-up", false, false)]
    [InlineData("forgotten, freed at the end of the next frame", false, true)]
    [InlineData("destroyed, then forgotten: freed once", true, false)]
    public void ATextureNobodyHoldsGivesBackItsGpuCopy(string what, bool destroy, bool byFrame)
    {
        mPackage.WriteDatabase(TempPackage.Database(["data/tex.bundle"], ("ui/tex", [0])));
        mPackage.WriteBundle("data/tex.bundle", new BundleWriter().Add("ui/tex", AssetKind.Texture, TestPng.Gradient(2, 2, out _)));
        Manager.Init();
        var host = new HeadlessHost(new HostOptions { PersistentDataPath = mPackage.Persistent, StreamingAssetsPath = mPackage.Streaming });
        var backend = new CountingTextureBackend();

        // Textures that earlier cases (the window tests) uploaded and let go of are given back
        // first: collected now, they would be released through this case's backend and counted.
        GC.Collect();
        // Finalizers run on their own thread after a collection, so they must have finished before
        // ReleaseCollected gives back what they left.
        GC.WaitForPendingFinalizers();
        Texture.ReleaseCollected();
        // A static hook that all textures share; the finally block clears it so that later tests
        // do not count into this backend.
        Texture2D.Backend = backend;
        try
        {
            var held = UploadTexture("ui/tex");
            Res.UnloadUnusedAssets(1 | 2 | 4);
            // A texture still held must keep its GPU copy, even though the clean-up has run.
            Assert.Equal(0, backend.Released);
            Assert.True(EngineObject.Alive(held));
            GC.KeepAlive(held);
            // Without this the local could keep the texture alive to the end of the method, in
            // unoptimised builds above all, and the second half would never see it collected.
            held = null;

            // Loaded again (the same texture, while it lives), then let go of: with the bundle's
            // assets kept on unloading, nothing destroys it but its collection.
            UploadAndForget("ui/tex", destroy);
            if (byFrame)
            {
                Res.UnloadUnusedAssets(1 | 2);
                // In this case the GPU copy is given back by the frame step, not by the clean-up
                // before it.
                host.Step();
            }
            else
            {
                Res.UnloadUnusedAssets(1 | 2 | 4);
            }

            Assert.Empty(Manager.mBundlesInst);
            // Exactly one: 0 would mean that the GPU copy leaked, 2 that a destroyed texture was
            // freed again when collected.
            Assert.True(backend.Released == 1, what);
        }
        finally
        {
            Texture2D.Backend = null;
        }
    }

    [Fact]
    public void AMissingBundleFileIsRememberedUntilTheCleanUpDropsIt()
    {
        WriteSample(withMissingFile: true);

        Assert.Null(Manager.LoadAsset<TextAsset>("a/gone"));
        mPackage.WriteBundle("data/b5.bundle", TempPackage.Texts("a/gone"));
        // The file exists by now, yet the load still fails: the first failure left an entry
        // without a bundle, and that entry answers instead of the disk.
        Assert.Null(Manager.LoadAsset<TextAsset>("a/gone"));

        Assert.Contains(mPackage.Log.Messages(LogSeverity.Error), m => m.StartsWith("AssetBundle.LoadFromFile error, bundleID = 5, Path = ", StringComparison.Ordinal));
        Assert.Null(Manager.mBundlesInst[5]!.Bundle);
        // The clean-up runs only while some asset record exists.
        var live = Manager.LoadAsset<TextAsset>("a/y");
        Manager.UnloadUnusedBundle();
        // With the failed entry dropped, this load goes back to the disk and finds the file
        // written above.
        Assert.NotNull(Manager.LoadAsset<TextAsset>("a/gone"));
        GC.KeepAlive(live);
    }

    [Fact]
    public void WithUnloadingOffNothingIsReleased()
    {
        WriteSample();
        // The text is already let go of, so with unloading on, the clean-up could release both its
        // record and its bundle.
        LoadAndForget("a/y", 1);
        BaseSetting.UnloadAB = false;

        Res.UnloadUnusedAssets(1 | 2);

        Assert.Single(Manager.mAssetRefrences);
        Assert.Single(Manager.mBundlesInst);
    }

    [Fact]
    public void ResetReadsTheCachedDatabaseAndAFailedReadKeepsThePreviousOne()
    {
        WriteSample();
        // Written after Init, so the manager learns of it only through Reset. The cached database
        // then replaces the whole previous one, and "data/b3.bundle" is no longer known.
        mPackage.WriteDatabase(TempPackage.Database(["data/new.bundle"]), inCache: true);
        Manager.Reset();
        Assert.True(Manager.IsBundleExit("data/new.bundle"));
        Assert.False(Manager.IsBundleExit("data/b3.bundle"));

        // Three bytes that do not load as a database. The failed read must leave the one from the
        // previous Reset in service.
        File.WriteAllBytes(Path.Combine(mPackage.Cache, "BMData"), [1, 2, 3]);
        Manager.Reset();

        Assert.True(Manager.IsBundleExit("data/new.bundle"));
        Assert.Equal($"BMData load error, path = {mPackage.Cache}/BMData", mPackage.Log.Messages(LogSeverity.Error)[^1]);
    }

    [Fact]
    public void AtTheFirstReadADamagedCachedDatabaseGivesWayToThePackagesAndItsBundles()
    {
        var names = new[] { "data/b0.bundle" };
        mPackage.WriteDatabase(TempPackage.Database(names, ("a/x", [0])));
        mPackage.WriteBundle(names[0], TempPackage.Texts("a/x"));
        // The cached copy lacks "a/x" and holds another asset. Loading "a/x" below therefore
        // succeeds only if the cached bundle is passed over together with the damaged database.
        mPackage.WriteBundle(names[0], TempPackage.Texts("a/x-patched"), inCache: true);
        Directory.CreateDirectory(mPackage.Cache);
        File.WriteAllBytes(Path.Combine(mPackage.Cache, "BMData"), [1, 2, 3]);
        var reported = new List<string>();
        // Set before Init, because the damage is reported while Init runs.
        Manager.CacheDamagedCallback = reported.Add;

        Manager.Init();

        Assert.True(Manager.UsesPackageInPlaceOfCache);
        Assert.Equal(Path.Combine(mPackage.Streaming, names[0]), Manager.GetBundleFullPath(names[0]));
        Assert.NotNull(Manager.LoadAsset<TextAsset>("a/x"));
        Assert.Equal(["the cached BMData does not load; the package's database and bundles stand in"], reported);
    }

    [Fact]
    public void ACachedBundleThatDoesNotOpenGivesWayToThePackagesOnceReported()
    {
        var names = new[] { "data/b0.bundle", "data/b1.bundle" };
        mPackage.WriteDatabase(TempPackage.Database(names, ("a/x", [0]), ("a/y", [1])), inCache: true);
        mPackage.WriteBundle(names[0], TempPackage.Texts("a/x"));
        mPackage.WriteBundle(names[1], TempPackage.Texts("a/y"));
        string damaged = mPackage.WriteBundle(names[0], TempPackage.Texts("a/x"), inCache: true);
        // Cuts off the last four bytes, so the cached bundle no longer opens. The second bundle's
        // cached copy is replaced by three bytes below, which gives two damaged bundles.
        File.WriteAllBytes(damaged, File.ReadAllBytes(damaged)[..^4]);
        mPackage.WriteBundle(names[1], TempPackage.Texts("a/y"), inCache: true);
        File.WriteAllBytes(Path.Combine(mPackage.Cache, names[1]), [9, 9, 9]);
        var reported = new List<string>();
        Manager.CacheDamagedCallback = reported.Add;
        Manager.Init();

        // The cached database itself is sound, so the manager does not turn away from the cache as
        // a whole; each bundle falls back by itself when it fails to open.
        Assert.False(Manager.UsesPackageInPlaceOfCache);
        Assert.NotNull(Manager.LoadAsset<TextAsset>("a/x"));
        Assert.NotNull(Manager.LoadAsset<TextAsset>("a/y"));
        // Both bundles fall back to the package, but just the first failure is reported, and
        // CacheDamage keeps that same text.
        Assert.Equal(["the cached bundle data/b0.bundle does not load"], reported);
        Assert.Equal("the cached bundle data/b0.bundle does not load", Manager.CacheDamage);
    }

    /// <summary>
    /// Each row names a fault, applies it to a database that is otherwise valid, and gives the
    /// reason expected in the log. A null key is printed as an empty name.
    /// </summary>
    public static TheoryData<string, Action<AssetBundleDatabase>, string> DamagedDatabases() => new()
    {
        { "no bundle list", d => d.BundleDatas = null, "the bundle list, the asset keys or the asset values are missing" },
        { "keys and values differ in length", d => d.AssetToBundleDataKeys = ["a/z", "a/w"], "2 asset keys but 1 asset values" },
        { "a null bundle", d => d.BundleDatas![1] = null!, "bundle 1 lacks its entry, its name or its dependency list" },
        { "a null dependency list", d => d.BundleDatas![0].dependList = null!, "bundle 0 lacks its entry, its name or its dependency list" },
        { "a dependency out of range", d => d.BundleDatas![1].dependList = [2], "bundle 1 ('data/two.bundle') depends on bundle 2, which does not exist" },
        { "a negative asset bundle id", d => d.AssetToBundleDataValues![0].dependList = [-1], "asset 0 ('a/z') needs bundle -1, which does not exist" },
        { "an asset without bundles", d => d.AssetToBundleDataValues![0].dependList = [], "asset 0 ('a/z') lacks its key, its entry, its name or its bundles" },
        { "a null asset entry", d => d.AssetToBundleDataValues![0] = null!, "asset 0 ('a/z') lacks its key, its entry, its name or its bundles" },
        { "a null key", d => d.AssetToBundleDataKeys![0] = null!, "asset 0 ('') lacks its key, its entry, its name or its bundles" },
    };

    [Theory]
    [MemberData(nameof(DamagedDatabases))]
    public void ADamagedDatabaseIsRefusedAndThePreviousOneServes(string fault, Action<AssetBundleDatabase> damage, string reason)
    {
        WriteSample();
        // Valid until the damage is applied: both bundles exist, "a/z" needs the two of them, and
        // bundle 1 depends on bundle 0. The refusal is thus due to the one fault.
        var database = TempPackage.Database(["data/other.bundle", "data/two.bundle"], ("a/z", [1, 0]));
        database.BundleDatas![1].dependList = [0];
        // Differs from the sample's value by one, so the check below can tell whether anything was
        // taken from the refused file.
        database.CryptBundle = TempPackage.Crypt + 1;
        damage(database);

        mPackage.WriteDatabase(database, inCache: true);
        Manager.Reset();

        Assert.Equal("Load AssetBundleDatabase error! " + reason, Assert.Single(mPackage.Log.Messages(LogSeverity.Error)));
        // Nothing of the damaged file was taken: the sample's bundles, keys and offset still serve.
        string refused = "a/z";
        Assert.True(Manager.IsBundleExit("data/b3.bundle"), fault);
        Assert.Null(Manager.GetAssetToBundleData(ref refused));
        Assert.Equal(TempPackage.Crypt, Manager.CryptBundle);
        Assert.Equal("text of a/x", Manager.LoadAsset<TextAsset>("a/x")!.Text);
        // Loading "a/x" opens bundles 3 and 7 of the sample and nothing from the refused database.
        Assert.Equal(2, AssetBundle.OpenCount);
    }

    [Fact]
    public void ACachedBundleWinsOverThePackagedOne()
    {
        WriteSample();
        // Written after Init and still preferred, so the choice between cache and package is made
        // when a bundle is opened, not when the database is read.
        mPackage.WriteBundle("data/b3.bundle", new BundleWriter().Add("a/y", AssetKind.Text, "patched"u8.ToArray()), inCache: true);

        Assert.Equal("patched", Manager.LoadAsset<TextAsset>("a/y")!.Text);
        Assert.Equal(mPackage.Cache + "/data/b3.bundle", Manager.GetBundleFullPath("data/b3.bundle"));
        Assert.Null(Manager.GetBundleFullPath(""));
        Assert.Equal("GetBundleFullPath error param is null!", mPackage.Log.Messages(LogSeverity.Error)[^1]);
    }

    [Fact]
    public void FailureLinesOfTheLowLevelSteps()
    {
        WriteSample();

        // The sample has bundles 0 to 7, so 99 lies beyond the table: the call logs an error and
        // returns null.
        Assert.Null(Manager._LoadAssetBundleFromFileInternal(99));
        Manager.AddAssetRefrence(new TextAsset("t", []), "no/such", null);
        // The object was never loaded from a bundle, so there is nothing to count. The exact list
        // below shows that this refusal, unlike the other two, logs no error.
        Assert.False(Manager.AddBundleInstReference(new TextAsset("t", []), new SceneObject()));

        Assert.Equal(
            ["_LoadAssetBundleFromFileInternal error, bundleID out of bound, bundleID = 99", "AddAssetRefrence error, bundleData == null name = no/such"],
            mPackage.Log.Messages(LogSeverity.Error));
    }
}
