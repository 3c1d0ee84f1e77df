/*
 * Fills one canvas with images that share a texture, then times two ways of rebuilding it. Setup
 * first renders the scene headlessly and refuses to go on unless everything lands in one batch.
 * Both benchmarks then work on that same canvas through EnsureBuilt: one marks it dirty by hand,
 * the other recolours the images.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// 1,000 images cut from one texture in one canvas: the draw list holds them as a single
/// batch (checked in the setup). Measured: rebuilding the draw list from unchanged meshes,
/// and rebuilding every mesh as well (all colours changed).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class UIBatchBenchmarks
{
    private const int ImageCount = 1000;

    private readonly List<Image> mImages = new();
    private Canvas mCanvas = null!;
    /// <summary>
    /// Kept between runs so that each run's colour differs from the one before; setting the same
    /// colour again would change nothing.
    /// </summary>
    private bool mTinted;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Screen.Report(1280, 720, 160f);
        var texture = new Engine.Texture2D("atlas", 64, 64);
        var sprites = new[]
        {
            new Sprite("a", texture, new Rect(0, 0, 32, 32), Vector4.Zero, new Vector2(0.5f, 0.5f)),
            new Sprite("b", texture, new Rect(32, 0, 32, 32), Vector4.Zero, new Vector2(0.5f, 0.5f)),
            new Sprite("c", texture, new Rect(0, 32, 32, 32), new Vector4(8, 8, 8, 8), new Vector2(0.5f, 0.5f)),
        };
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        mCanvas = canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < ImageCount; i++)
        {
            var item = SceneObject.Create<UIRect>("image" + i);
            var rect = (UIRect)item.Transform;
            rect.SetParent(canvasObject.Transform);
            // A grid of 40 columns and 25 rows: image 41 sits at (-570, -322). Steps of 30 by 28
            // around images of 28 by 26 leave gaps of 2, so none overlap.
            rect.SetPlacement(new Vector2(i % 40 * 30 - 600, i / 40 * 28 - 350), new Vector2(28, 26));
            var image = item.AddComponent<Image>();
            image.Sprite = sprites[i % sprites.Length];
            mImages.Add(image);
        }

        var renderer = new HeadlessUIRenderer();
        renderer.Render();
        // The quad count also proves that no image was dropped or split, including those using the
        // sprite with borders. Batches[0] is read only once the count is known to be 1.
        if (renderer.Batches.Count != 1 || renderer.Batches[0].QuadCount != ImageCount)
        {
            throw new InvalidOperationException($"1,000 images from one texture should make one batch of 1,000 quads, not {renderer.Batches.Count} batches.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public int RebuildDrawList()
    {
        // No image has changed since the last run, so the canvas must be told to rebuild.
        mCanvas.MarkDirty();
        mCanvas.EnsureBuilt();
        return mCanvas.DrawList.CommandCount;
    }

    [Benchmark]
    public int RebuildMeshesAndDrawList()
    {
        mTinted = !mTinted;
        var colour = mTinted ? new Color(0.9f, 0.9f, 0.9f) : Color.White;
        for (int i = 0; i < mImages.Count; i++)
        {
            mImages[i].Color = colour;
        }

        mCanvas.EnsureBuilt();
        return mCanvas.DrawList.CommandCount;
    }
}
