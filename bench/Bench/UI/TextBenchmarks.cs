using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// A wrapping 200-character label (Latin and Chinese, with markup) in the launch font:
/// rebuilding its mesh after the text changed (layout and quads; its glyphs are already in
/// the atlas), and a still frame with the label on screen, which must not allocate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TextBenchmarks
{
    private const string Sentence = "正在检查更新，请稍候。<b>Version</b> 1.0.2 <color=#FFCC00>ready</color> to download; ";

    private readonly string[] mTexts = new string[2];
    private Label mLabel = null!;
    private int mTurn;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Screen.Report(1280, 720, 160f);
        var canvasObject = SceneObject.Create<UIRect>("canvas");
        canvasObject.AddComponent<Canvas>();
        var labelObject = SceneObject.Create<UIRect>("label");
        var rect = (UIRect)labelObject.Transform;
        rect.SetParent(canvasObject.Transform);
        rect.SetPlacement(Vector2.Zero, new Vector2(600, 400));
        mLabel = labelObject.AddComponent<Label>();
        mLabel.Font = Font.FromBytes("LaunchFont", File.ReadAllBytes(RepoPaths.LaunchFont));
        mLabel.FontSize = 24;
        string text = string.Concat(Enumerable.Repeat(Sentence, 4));
        mTexts[0] = text[..200];
        mTexts[1] = text.Substring(1, 200);
        foreach (string t in mTexts)
        {
            mLabel.Text = t;
            UISystem.BuildFrame();
        }

        UISystem.BuildFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    [Benchmark]
    public int Rebuild200CharacterMesh()
    {
        mTurn ^= 1;
        mLabel.Text = mTexts[mTurn];
        return mLabel.GetMesh().VertexCount;
    }

    [Benchmark]
    public int StillLabelFrame() => UISystem.BuildFrame().Count;

}
