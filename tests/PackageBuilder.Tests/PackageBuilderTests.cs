/*
 * Builds asset packages with the real builder and reads them back through the engine's managers,
 * so writer and reader are tested against each other. Each test builds into a temporary streaming
 * folder, initialises the bundle manager from it where it needs to load, then looks up strings,
 * sprites or templates. Other tests check incremental builds and the errors for faulty sources.
 * The string table, the language setting and the managers are process-wide, so Dispose resets the
 * first two before the folder goes.
 */
using Engine;
using PackageBuilder;

namespace Assets.Tests;

public sealed class PackageBuilderTests : IDisposable
{
    /// <summary>
    /// String table keys that must have a non-empty text in each tested language.
    /// </summary>
    private static readonly string[] sm_frameworkKeys =
    [
        "version", "UTP_1", "UTP_2", "UTP_3", "UTP_4", "UTP_7", "UTP_8", "UTP_9", "UTP_10", "UTP_11",
        "UTP_12", "UTP_13", "UTP_15", "UTP_16", "fixAppTip", "wan", "yi",
    ];

    private readonly TempPackage mPackage = new();
    private readonly StringWriter mProgress = new();

    public void Dispose()
    {
        // The string manager is a singleton, so a table left loaded here would still answer
        // lookups in the next test.
        StringManager.Instance.mStringDict.mStringDict = null;
        BaseSetting.Language = "zhCN";
        mPackage.Dispose();
    }

    private PackageBuild Build(string sources) =>
        RunBuild(new PackageBuild(sources, Path.Combine(sources, "package.json"), mPackage.Streaming, mProgress));

    /// <summary>
    /// Hands back the build after running it, so callers can read its counts of built and
    /// up-to-date bundles.
    /// </summary>
    private static PackageBuild RunBuild(PackageBuild build)
    {
        build.Run();
        return build;
    }

    [Theory]
    [InlineData("zhCN", "万")]
    [InlineData("enUS", "0K")]
    public void TheSamplePackageReadsBackThroughTheManager(string language, string wan)
    {
        Build(RepoPaths.GameAssets);
        // The manager can only be initialised once the package exists, and the language is set
        // before the string table is loaded.
        AssetBundleManager.Instance.Init();
        BaseSetting.Language = language;

        Assert.True(StringManager.Instance.LoadStringTable("StringTable0", true));
        foreach (var key in sm_frameworkKeys)
        {
            Assert.False(string.IsNullOrEmpty(StringManager.Instance.GetString(key)), key);
        }

        // This text differs between the languages, so it proves that the right one was loaded and
        // not merely that some text exists.
        Assert.Equal(wan, StringManager.Instance.GetString("wan"));
        var atlas = Res.Load<SpriteAtlas>("Atlas/Launch")!;
        var frame = Res.Load<Sprite>("Textures/Launch/BarFrame")!;
        Assert.Equal(frame.Rect, atlas.GetSprite("BarFrame")!.Rect);
        // A sprite loaded by its own path must share the atlas's texture and not bring a second
        // copy.
        Assert.Same(atlas.Texture, frame.Texture);
        Assert.Equal("0.6.0.12625", File.ReadAllText(Path.Combine(mPackage.Streaming, "version.txt")));
        Assert.Contains("\"PackUrl\"", File.ReadAllText(Path.Combine(mPackage.Streaming, "config")));
        Assert.Empty(mPackage.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void TemplateReferencesBecomeBundleDependenciesAndOnlyChangesAreRebuilt()
    {
        string sources = Path.Combine(mPackage.Root, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "Icons"));
        Directory.CreateDirectory(Path.Combine(sources, "Prefabs"));
        File.WriteAllText(Path.Combine(sources, "package.json"), """
            {"CryptBundle":16,"Version":"1.0","Bundles":[
              {"Name":"data/prefabs.bundle","Sources":["Prefabs/*"]},
              {"Name":"data/icons.bundle","Sources":["Icons/**"]}]}
            """);
        File.WriteAllBytes(Path.Combine(sources, "Icons", "Star.png"), TestPng.Gradient(2, 2, out _));
        File.WriteAllText(Path.Combine(sources, "Prefabs", "Item.template"),
            """{"root":{"name":"Item","components":[{"type":"Assets.Tests.Probe","fields":{"Icon":{"asset":"Icons/Star"}}}]}}""");

        Assert.Equal(2, Build(sources).Built);
        AssetBundleManager.Instance.Init();
        string path = "prefabs/item";
        // Bundles are numbered in the order of package.json: prefabs is 0 and icons is 1. The list
        // puts the dependency ahead of the bundle that needs it, giving [1, 0].
        Assert.Equal([1, 0], AssetBundleManager.Instance.GetAssetToBundleData(ref path)!.dependList);
        Assert.Equal([1], AssetBundleManager.Instance.GetBundleDependence(0)!.dependList);
        var item = Res.Instantiate(Res.Load<ObjectTemplate>("Prefabs/Item")!)!;
        // The 2 by 2 size shows that the reference in the template was resolved to the real
        // picture from the other bundle.
        Assert.Equal((2, 2), (item.GetComponent<Probe>()!.Icon!.Width, item.GetComponent<Probe>()!.Icon!.Height));

        var again = Build(sources);
        // Nothing changed between the two builds, so none is rebuilt and both count as up to date.
        Assert.Equal((0, 2), (again.Built, again.UpToDate));

        File.WriteAllBytes(Path.Combine(sources, "Icons", "Star.png"), TestPng.Gradient(3, 3, out _));
        var changed = Build(sources);
        // Only the picture's content changed. The template refers to it by path, so the prefabs
        // bundle stays valid and icons alone is rebuilt.
        Assert.Equal((1, 1), (changed.Built, changed.UpToDate));
        Assert.Contains("[2/2] data/icons.bundle: built, 1 assets", mProgress.ToString());
    }

    [Theory]
    [InlineData("Prefabs/Item.template", """{"root":{"name":"I","components":[{"type":"X","fields":{"Icon":{"asset":"icons/none"}}}]}}""", "Prefabs/Item.template: refers to 'icons/none', which no bundle holds")]
    [InlineData("Prefabs/Item.template", """{"root":""", "Prefabs/Item.template: template 'prefabs/item' is not valid JSON")]
    [InlineData("Prefabs/Item.txt", "a", "Prefabs/Item.txt: the asset path 'prefabs/item' is also used by Prefabs/Item.template")]
    public void FaultySourcesStopTheBuildNamingTheFile(string file, string content, string message)
    {
        string sources = Path.Combine(mPackage.Root, "sources");
        Directory.CreateDirectory(Path.Combine(sources, "Prefabs"));
        File.WriteAllText(Path.Combine(sources, "package.json"), """{"Bundles":[{"Name":"data/p.bundle","Sources":["Prefabs/*"]}]}""");
        File.WriteAllText(Path.Combine(sources, "Prefabs", "Item.template"), """{"root":{"name":"I"}}""");
        // The first two cases overwrite the good template with a faulty one. The third adds
        // Item.txt beside it, and since asset paths drop the extension and are lower case, both
        // claim 'prefabs/item'.
        File.WriteAllText(Path.Combine(sources, file), content);

        var error = Assert.Throws<BuildException>(() => Build(sources));
        Assert.StartsWith(message, error.Message);
        // A failed build must not leave this file behind in the streaming folder.
        Assert.False(File.Exists(Path.Combine(mPackage.Streaming, "BMData")));
    }
}
