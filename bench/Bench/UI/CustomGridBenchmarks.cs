using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// A vertical custom grid of three columns (cells 300 × 100, gaps 10) in a 1000 × 1600
/// viewport, over 1,000 or 100,000 entries. One scroll step moves the content 37 units further
/// (past the re-layout threshold) and runs the grid's layout and binding for the new position,
/// as the scroll view's change report does each frame; at the end it starts again from the top.
/// The per-step cost must not grow with the entries, and a step allocates nothing. Filling
/// adds every entry and runs the one sorted layout that follows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CustomGridBenchmarks
{
    private const float Step = 37f;
    private const string SlotJson = """{ "root": { "name": "Slot", "transform": "Engine.UI.UIRect", "components": [ { "type": "Engine.UI.Image" } ] } }""";

    private string mDataPath = string.Empty;
    private UICustomGrid mGrid = null!;
    private UIRect mContent = null!;
    private float mScrolled;
    private float mHidden;
    private int[] mWeights = Array.Empty<int>();

    [Params(1_000, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mDataPath = Path.Combine(Path.GetTempPath(), "grid-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath, Width = 1080, Height = 1920 });
        var root = SceneObject.Create<UIRect>("Canvas");
        root.AddComponent<Canvas>();
        var viewport = (UIRect)SceneObject.Create<UIRect>("Viewport").Transform;
        viewport.SetParent(root.Transform);
        viewport.Pivot = new Vector2(0f, 1f);
        viewport.SizeDelta = new Vector2(1000f, 1600f);
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        mContent = (UIRect)SceneObject.Create<UIRect>("Content").Transform;
        mContent.SetParent(viewport);
        mContent.AnchorMin = mContent.AnchorMax = mContent.Pivot = new Vector2(0f, 1f);
        mContent.SetPlacement(Vector2.Zero, new Vector2(1000f, 1600f));
        scroll.Content = mContent;
        mGrid = mContent.SceneObject.AddComponent<UICustomGrid>();
        mGrid.ConstraintCount = 3;
        mGrid.CellSize = new Vector2(300f, 100f);
        mGrid.Spacing = new Vector2(10f, 10f);
        mGrid.OriginalPrefab = ObjectTemplate.Parse("Slot", Encoding.UTF8.GetBytes(SlotJson), new NoAssets());
        mGrid.InitItemFunc = static item => item.UIObj = new Binding();
        mGrid.RefreshFunc = static (binding, data) => ((Binding)binding).Data = data;
        var random = new Random(7);
        mWeights = new int[Entries];
        for (int i = 0; i < Entries; i++)
        {
            mWeights[i] = random.Next(1000);
        }

        Fill();
        EngineLoop.RunFrame(1f / 60f);
        EngineLoop.RunFrame(1f / 60f);
        mHidden = mContent.Rect.Height - 1600f;
        for (int i = 0; i < 200; i++)
        {
            ScrollStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark]
    public int ScrollStep()
    {
        mScrolled += Step;
        if (mScrolled > mHidden)
        {
            mScrolled = 0f;
        }

        mContent.LocalPosition = mContent.LocalPosition with { Y = mScrolled };
        mGrid.OnValueChanged(new Vector2(0f, 1f - mScrolled / mHidden));
        return mGrid.dataCount;
    }

    [Benchmark]
    public int FillAndLayOut()
    {
        Fill();
        return mGrid.dataCount;
    }

    private void Fill()
    {
        mGrid.ClearData();
        for (int i = 0; i < mWeights.Length; i++)
        {
            mGrid.AddData(i + 1, null, mWeights[i], i);
        }

        mGrid.Reposition(-1f, 1f);
    }

    private sealed class Binding
    {
        public object? Data;
    }

    private sealed class NoAssets : IAssetResolver
    {
        public EngineObject? Resolve(string path, Type type) => null;
    }
}
