/*
 * Set-up builds the game's package into a temporary folder, loads the title window's template from
 * it, fills in texts and card icons, and runs a few frames before anything is measured. Both
 * benchmarks then go through Frame, which steps the host and renders; they differ only in whether
 * the icon strip was moved first. Host, managers and atlas live on between calls, and clean-up
 * releases them before it deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using PackageBuilder;

/// <summary>
/// The sample game's title window as the package ships it (its template and art from the
/// bundles the package build makes of game/Assets), with its texts and its card icons from the
/// dynamic atlas, on a 540 × 960 screen: a still frame, and one in which the icon strip moved
/// so that its canvas is laid out and rebuilt. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TitleWindowFrameBenchmarks
{
    private readonly HeadlessUIRenderer mRenderer = new();
    private string mRoot = string.Empty;
    private HeadlessHost mHost = null!;
    private UIRect mStrip = null!;
    private float mOffset;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mRoot = Path.Combine(Path.GetTempPath(), "title-window-bench-" + Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(mRoot, "assets");
        Directory.CreateDirectory(streaming);
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "data"), StreamingAssetsPath = streaming, Width = 540, Height = 960 });
        Screen.Report(540, 960, 160f);
        // The package has to be in the streaming folder before the bundle manager starts and the
        // template is loaded from it; the builder's output is discarded.
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), streaming, TextWriter.Null).Run();
        AssetBundleManager.Instance.Init();

        var template = Res.Load<ObjectTemplate>("UISession/UILoginWindow") ?? throw new InvalidOperationException("No title window template in the package.");
        var window = (UIRect)Res.Instantiate(template)!.Transform;
        SetText(window, UILoginWindow.TitlePath, "Card Kingdom");
        SetText(window, UILoginWindow.CardsHeadingPath, "Featured cards");
        SetText(window, UILoginWindow.VersionPath, "Version 0.6.2.0");
        SetText(window, UILoginWindow.StatusPath, "Logged in: dev");
        for (int i = 0; i < UILoginWindow.FeaturedCardCount; i++)
        {
            SetText(window, UILoginWindow.CardPath(i), "Card " + i + "\n<size=34>Cost 3  Attack 4  Health 5</size>");
        }

        var ids = new List<int>();
        for (int id = 1; id <= 60; id++)
        {
            ids.Add(id);
        }

        UILoginWindow.ShowCardIcons(window, ids);
        mStrip = (UIRect)window.Find(UILoginWindow.CardStripPath)!;
        // These frames run unmeasured, so that first-time work is not charged to the benchmarks;
        // the batch count printed below is that of the third.
        for (int i = 0; i < 3; i++)
        {
            Frame();
        }

        Console.WriteLine("// title window: " + mRenderer.Batches.Count + " batches, " + DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default).renderTexList.Count + " atlas page(s)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DynamicAtlasManager.ReleaseStatic();
        AssetBundleManager.Instance.Destroy();
        EngineLoop.ResetForTests();
        Directory.Delete(mRoot, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int StillFrame() => Frame();

    [Benchmark]
    public int FrameAfterTheStripMoved()
    {
        // Alternates 2, 0, 2, 0, so the strip's position differs from the last one on every call;
        // a constant would move it just once.
        mOffset = mOffset == 0f ? 2f : 0f;
        mStrip.AnchoredPosition = new Vector2(mOffset, -1700f);
        return Frame();
    }

    /// <summary>
    /// A path that is not in the template, or a node without a Label, ends set-up with an exception
    /// instead of measuring an incomplete window.
    /// </summary>
    private static void SetText(UIRect window, string path, string text) =>
        window.Find(path)!.SceneObject.GetComponent<Label>()!.Text = text;

    /// <summary>
    /// The step comes first so that the renderer draws the state of this frame; returning the batch
    /// count gives the benchmark a result that depends on the work.
    /// </summary>
    private int Frame()
    {
        mHost.Step();
        mRenderer.Render();
        return mRenderer.Batches.Count;
    }
}
