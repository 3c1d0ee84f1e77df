/*
 * Compares drawing 5,000 textured quads through the UI toolkit with drawing them by direct raylib
 * calls, in one hidden window. Setup opens the window, builds a canvas with one image per quad and
 * records the same positions for the raw loop. Both benchmarks clear, draw and present a whole
 * frame, and both sample the same GPU texture, so the difference lies in how the quads are
 * submitted. Everything depends on the open window, which is why Setup checks for a display first
 * and Cleanup closes the window last.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;
using Raylib_cs;

/// <summary>
/// The same 5,000 quads from one texture, one whole frame each (clear, draw, present) in a
/// hidden window: drawn through the UI toolkit (a still canvas of 5,000 images and the window
/// renderer) against raw raylib texture calls. The ratio column is the toolkit's time over
/// raylib's. Needs an X display: run it under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class UIRaylibBenchmarks
{
    private const int QuadCount = 5000;
    /// <summary>
    /// 100 columns by 50 rows of 12-pixel quads cover 1200 × 600, which fits in the 1280 × 720
    /// window.
    /// </summary>
    private const int Columns = 100;
    private const int Width = 1280;
    private const int Height = 720;
    private const float QuadSize = 12f;

    private readonly Vector2[] mPositions = new Vector2[QuadCount];
    private RaylibUIRenderer mRenderer = null!;
    private Raylib_cs.Texture2D mTexture;

    [GlobalSetup]
    public void Setup()
    {
        if (DesktopHost.FindDisplayProblem() is { } problem)
        {
            throw new InvalidOperationException(problem + " These benchmarks draw in a window: run them under xvfb-run.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when the window is created, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "UI benchmark");
        EngineLoop.ResetForTests();
        Screen.Report(Width, Height, 160f);

        var pixels = new Engine.Texture2D("quad", 16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // The largest value is 15 * 16 = 240, so the casts to byte lose nothing.
                pixels.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 200));
            }
        }

        pixels.Apply();
        var sprite = new Sprite("quad", pixels, new Rect(0, 0, 16, 16), Vector4.Zero, new Vector2(0.5f, 0.5f));
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        canvasObject.AddComponent<Canvas>();
        for (int i = 0; i < QuadCount; i++)
        {
            // Screen pixels, top left of each quad; the toolkit's rectangles are placed from the bottom left.
            mPositions[i] = new Vector2(i % Columns * QuadSize, i / Columns * QuadSize);
            var item = SceneObject.Create<UIRect>("quad" + i);
            var rect = (UIRect)item.Transform;
            rect.SetParent(canvasObject.Transform);
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
            // Anchors and pivot sit at the top left, where moving down means a negative Y. Quad
            // 101 is in column 1, row 1: its raylib position is (12, 12) and its placement here is
            // (12, -12).
            rect.SetPlacement(new Vector2(mPositions[i].X, -mPositions[i].Y), new Vector2(QuadSize, QuadSize));
            item.AddComponent<Engine.UI.Image>().Sprite = sprite;
        }

        mRenderer = RaylibUIRenderer.Install();
        // Wraps the id of the texture the toolkit already uploaded, so the raw path needs no
        // upload of its own.
        mTexture = new Raylib_cs.Texture2D
        {
            Id = RaylibTextureBackend.Resolve(pixels),
            Width = 16,
            Height = 16,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // Draws one frame so that the batch count below is filled in. More than one batch would
        // mean the toolkit is not drawing the scene this comparison assumes.
        ToolkitFrame();
        if (mRenderer.BatchesLastFrame != 1)
        {
            throw new InvalidOperationException($"5,000 quads from one texture should be one batch, not {mRenderer.BatchesLastFrame}.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The renderer is detached and the engine reset while the window's graphics context still
        // exists; CloseWindow destroys it.
        FrameRenderer.Current = null;
        EngineLoop.ResetForTests();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void RaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, 16, 16);
        for (int i = 0; i < mPositions.Length; i++)
        {
            var p = mPositions[i];
            Raylib.DrawTexturePro(mTexture, source, new Rectangle(p.X, p.Y, QuadSize, QuadSize), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Raylib.EndDrawing();
    }

    [Benchmark]
    public void ToolkitFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        mRenderer.Render();
        Raylib.EndDrawing();
    }
}
