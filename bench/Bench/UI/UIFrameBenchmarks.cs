/*
 * Times UI frame building and pointer raycasting over a fixed scene of four canvases, each with a
 * stretched grid panel of 500 sliced images. Setup builds the scene once and settles it; the
 * benchmarks then work on the same objects. The still frame is the baseline, the moved frame
 * shifts each panel first, and the raycast reuses one hit list. Frame benchmarks return a count
 * from the built result, so the work has a used outcome.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// A window of 2,000 images in 4 canvases (one atlas, so each canvas is one batch) on a
/// 1280 × 720 screen: a still frame, a frame where every panel moved (layout, then all four
/// draw lists rebuilt), and one raycast of the pointer through all 2,000 graphics.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class UIFrameBenchmarks
{
    private const int Canvases = 4;
    private const int ImagesPerCanvas = 500;

    private readonly List<UIRect> mPanels = new();
    private readonly List<RaycastHit> mHits = new();
    private EventSystem mEvents = null!;
    private float mOffset;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Screen.Report(1280, 720, 160f);
        mEvents = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var texture = new Engine.Texture2D("atlas", 64, 64);
        var sprite = new Sprite("cell", texture, new Rect(0, 0, 32, 32), new Vector4(4, 4, 4, 4), new Vector2(0.5f, 0.5f));
        for (int c = 0; c < Canvases; c++)
        {
            var canvasObject = SceneObject.Create<UIRect>("canvas" + c);
            canvasObject.AddComponent<Canvas>().SortingOrder = c;
            canvasObject.AddComponent<GraphicRaycaster>();
            var panel = SceneObject.Create<UIRect>("panel");
            var panelRect = (UIRect)panel.Transform;
            panelRect.SetParent(canvasObject.Transform);
            panelRect.StretchToParent();
            var grid = panel.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(30, 30);
            grid.Spacing = new Vector2(2, 2);
            // Kept so that MovedPanelsFrame can shift the panels without searching the scene.
            mPanels.Add(panelRect);
            for (int i = 0; i < ImagesPerCanvas; i++)
            {
                var item = SceneObject.Create<UIRect>("item");
                item.Transform.SetParent(panelRect);
                var image = item.AddComponent<Image>();
                image.Sprite = sprite;
                image.Type = ImageType.Sliced;
            }
        }

        // Layout and draw lists are built here, before measuring, so StillFrame does not pay for
        // the first build.
        UISystem.BuildFrame();
        UISystem.BuildFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int StillFrame() => UISystem.BuildFrame().Count;

    [Benchmark]
    public int MovedPanelsFrame()
    {
        // The offset alternates 1, 0, 1, 0, so each call really changes every panel's position.
        // With a constant value only the first call would move anything.
        mOffset = mOffset > 0f ? 0f : 1f;
        for (int i = 0; i < mPanels.Count; i++)
        {
            mPanels[i].AnchoredPosition = new Vector2(mOffset, 0f);
        }

        return UISystem.BuildFrame().Count;
    }

    [Benchmark]
    public int RaycastPointer()
    {
        // The point lies one pixel past the centre (640, 360) in both directions. The hit list is
        // a field, so the benchmark creates no new list per call.
        mEvents.RaycastAll(new Vector2(641, 361), mHits);
        return mHits.Count;
    }
}
