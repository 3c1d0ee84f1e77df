using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// A steady frame of one 200-character text (Latin and Chinese, 24 pixels) drawn by the bitmap
/// label and by the distance-field text: the engine's frame (where the distance-field text
/// marks its glyphs' cells every frame) and the headless renderer drawing the canvas into a
/// 640 × 360 target; and the frame with the draw lists built but no pixels drawn, the part a
/// GPU frame spends on the CPU. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class DistanceFieldTextBenchmarks
{
    private const string Sentence = "正在检查更新，请稍候。Version 1.0.2 ready to download; ";

    private HeadlessUIRenderer mRenderer = null!;

    [Params("label", "distance field")]
    public string Text { get; set; } = "label";

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        UIDistanceFieldText.ResetForTests();
        Screen.Report(640, 360, 160f);
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        canvasObject.AddComponent<Canvas>();
        var textObject = SceneObject.Create<UIRect>("text");
        var rect = (UIRect)textObject.Transform;
        rect.SetParent(canvasObject.Transform);
        rect.SetPlacement(Vector2.Zero, new Vector2(600, 340));
        Label label = Text == "label" ? textObject.AddComponent<Label>() : textObject.AddComponent<UIDistanceFieldText>();
        label.Font = Font.FromBytes("LaunchFont", File.ReadAllBytes(RepoPaths.LaunchFont));
        label.FontSize = 24;
        label.Text = string.Concat(Enumerable.Repeat(Sentence, 5))[..200];
        mRenderer = new HeadlessUIRenderer { Target = new RenderTexture("Screen", 640, 360), ClearColor = Color.Black };
        for (int i = 0; i < 3; i++)
        {
            SteadyFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        UIDistanceFieldText.ResetForTests();
    }

    [Benchmark]
    public int SteadyFrame()
    {
        EngineLoop.RunFrame(1f / 60f);
        mRenderer.Render();
        return mRenderer.Batches.Count;
    }

    [Benchmark]
    public int SteadyFrameWithoutPixels()
    {
        EngineLoop.RunFrame(1f / 60f);
        return TextFrame.Build().Count;
    }
}
