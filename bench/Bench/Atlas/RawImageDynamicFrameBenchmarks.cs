using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// 1,000 dynamic raw images showing 200 of the card icons on a 540 × 960 screen: placed in the
/// atlas they draw from one page in one batch (set-up fails if the batches outnumber the
/// pages). A still frame, and one where their panel moved so the whole draw list is rebuilt.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class RawImageDynamicFrameBenchmarks
{
    public const int Images = 1000;
    public const int Textures = 200;

    private readonly HeadlessUIRenderer mRenderer = new();
    private HeadlessHost mHost = null!;
    private UIRect mPanel = null!;
    private float mOffset;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mHost = new HeadlessHost(new HostOptions { Width = 540, Height = 960 });
        Screen.Report(540, 960, 160f);
        var icons = CardIconSet.Load();
        var canvas = SceneObject.Create<UIRect>("Canvas");
        canvas.AddComponent<Canvas>();
        mPanel = (UIRect)SceneObject.Create<UIRect>("Panel").Transform;
        mPanel.SetParent(canvas.Transform);
        mPanel.StretchToParent();
        for (int i = 0; i < Images; i++)
        {
            var item = SceneObject.Create<UIRect>("Icon" + i);
            var rect = (UIRect)item.Transform;
            rect.SetParent(mPanel);
            rect.SetPlacement(new Vector2(i % 40 * 13 - 260, i / 40 * 13 - 160), new Vector2(12, 12));
            item.AddComponent<UIRawImageDynamic>().texture = icons[i % Textures];
        }

        Frame();
        int pages = DynamicAtlasManager.Instance.GetDynamicAtlas(DynamicAtlasGroup.Default).renderTexList.Count;
        if (mRenderer.Batches.Count > pages)
        {
            throw new InvalidOperationException(mRenderer.Batches.Count + " batches for " + pages + " atlas pages.");
        }

        Console.WriteLine("// " + Images + " images from " + Textures + " textures: " + mRenderer.Batches.Count + " batch(es), " + pages + " page(s)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DynamicAtlasManager.ReleaseStatic();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public int StillFrame() => Frame();

    [Benchmark]
    public int FrameAfterTheyMoved()
    {
        mOffset = mOffset == 0f ? 1f : 0f;
        mPanel.AnchoredPosition = new Vector2(mOffset, 0f);
        return Frame();
    }

    private int Frame()
    {
        mHost.Step();
        mRenderer.Render();
        return mRenderer.Batches.Count;
    }
}
