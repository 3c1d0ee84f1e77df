using System.Text;
using Engine;
using Engine.AssetBundles;
using Engine.UI;

namespace Launch.Tests;

/// <summary>
/// The launch screen's world: the root scene of the client, the built-in session template from
/// the fixtures, and a package whose bundle holds the layer and message box templates and the
/// launch string table. Frames are stepped by a clock the test controls.
/// </summary>
public abstract class LaunchFixture : FrameworkFixture
{
    private const string LaunchBundle = "data/launch.bundle";

    protected static readonly string FixtureDirectory = Path.Combine(AppContext.BaseDirectory, "update", "Fixtures");

    private readonly string mSavedBuiltinRoot = BuiltinResources.Root;

    protected LaunchFixture()
    {
        Log = EngineLog.Capture();
        ResetLaunchStatics();
        Preferences.Reload();
        BaseSetting.Language = "zhCN";
        BuiltinResources.Root = Path.Combine(FixtureDirectory, "Builtin");
    }

    protected EngineLogCapture Log { get; }

    protected IReadOnlyList<string> Errors => Log.Messages(LogSeverity.Error);

    /// <summary>Writes the package's bundle database and its one bundle with the launch templates and texts.</summary>
    protected void WriteLaunchPackage()
    {
        (string Path, AssetKind Kind, string File)[] assets =
        [
            ("uiprefab/uilaunchinglayer", AssetKind.Template, "UILaunchingLayer.template"),
            ("uiprefab/uilaunchingmessagebox", AssetKind.Template, "UILaunchingMessageBox.template"),
            ("globalization/" + BaseSetting.Language.ToLowerInvariant() + "/stringtable0", AssetKind.Text, "StringTable0.json"),
        ];
        var writer = new BundleWriter();
        foreach (var (path, kind, file) in assets)
        {
            writer.Add(path, kind, File.ReadAllBytes(Path.Combine(FixtureDirectory, "Package", file)));
        }

        string[] bundles = [LaunchBundle];
        var database = new AssetBundleDatabase
        {
            CryptBundle = 0,
            BundleDatas = bundles.Select(b => new BundleDependence { name = b }).ToArray(),
            AssetToBundleDataKeys = assets.Select(a => a.Path).ToArray(),
            AssetToBundleDataValues = assets.Select(a => new AssetToBundleData { assetName = a.Path, dependList = [0] }).ToArray(),
        };
        File.WriteAllBytes(Path.Combine(AssetsDir, "BMData"), database.ToFileBytes());
        string bundlePath = Path.Combine(AssetsDir, LaunchBundle);
        Directory.CreateDirectory(Path.GetDirectoryName(bundlePath)!);
        writer.WriteFile(bundlePath);
    }

    /// <summary>The scene objects start-up needs: "Globals", "UICamera", "EventSystem", and "RootCanvas" with its "Canvas".</summary>
    protected static void BuildRootScene()
    {
        _ = new SceneObject("Globals");
        _ = new SceneObject("UICamera");
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var rootCanvas = SceneObject.Create<UIRect>("RootCanvas");
        rootCanvas.AddComponent<Canvas>();

        // Clicks are delivered to the listeners directly, so no raycasters or scaler are needed.
        var sessions = SceneObject.Create<UIRect>("Canvas");
        sessions.Transform.SetParent(rootCanvas.Transform);
        sessions.AddComponent<Canvas>();
    }

    /// <summary>The steps of start-up and of the version-update state that the screen needs, then the screen itself.</summary>
    protected UILaunching OpenLaunchScreen()
    {
        PrepareLaunch();
        UIManager.Instance!.OpenSession(typeof(UILaunching), false);
        return Assert.IsType<UILaunching>(UIManager.Instance.GetSession(nameof(UILaunching)));
    }

    /// <summary>The package, the root scene, the UI manager, the pipeline's versions, the bundles and the launch texts.</summary>
    protected void PrepareLaunch()
    {
        WriteLaunchPackage();
        BuildRootScene();
        UIManager.Instance!.Init();
        DownloadManager.Instance!.Init();
        AssetBundleManager.Instance.Init();
        Assert.True(StringManager.Instance.LoadStringTable("StringTable0", true));
    }

    protected static void Click(SceneObject target) =>
        UIEventListener.Get(target).OnPointerClick(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));

    protected static string LabelText(SceneObject root, string path) =>
        Assert.IsType<Label>(root.Transform.Find(path)?.SceneObject.GetComponent<Label>()).Text;

    public override void Dispose()
    {
        ResetLaunchStatics();
        BuiltinResources.Root = mSavedBuiltinRoot;
        Log.Dispose();
        base.Dispose();
        Preferences.Reload();
    }

    private static void ResetLaunchStatics()
    {
        DownloadManager.MessageBoxHost = null;
        GameMessageBox.Instance = null;
        PlatformTools.NetTypeOverride = null;
    }
}
