/*
 * Times a rich text component in two situations, each with its own setup. The layout pair gives
 * one text two nearly equal strings in turn and reads its mesh, with the markup in place or
 * stripped, and runs no frame. The emote case runs whole engine frames with a headless renderer
 * over a chat line whose sprites are animated. Either setup calls StartEngine and then MakeText,
 * which also creates the renderer that Frame needs, and Cleanup deletes the data directory
 * StartEngine chose.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// Laying out and meshing a 1,000-character rich text with 20 links and 10 emotes (the glyphs
/// and the emote sprites), against the same visible characters as plain text; and a frame of a
/// chat with 10 animated emotes, which must allocate nothing once its emotes have gone round.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class RichTextBenchmarks
{
    private const int Links = 20;
    private const int Emotes = 10;
    private const float FrameSeconds = 1f / 60f;

    // One emote tick every twelve frames at 5 frames per second: an operation is a whole tick.
    private const int FramesPerTick = 12;

    private string mDataPath = string.Empty;
    private UIRichText? mText;
    private HeadlessUIRenderer? mRenderer;
    private string[] mRich = [];
    private string[] mPlain = [];
    /// <summary>
    /// Counts LayOut calls over both lists of texts; its lowest bit picks the string, so successive
    /// calls alternate.
    /// </summary>
    private int mTurn;

    [GlobalSetup(Targets = [nameof(PlainLayoutAndMesh), nameof(RichLayoutAndMesh)])]
    public void SetupLayout()
    {
        StartEngine();
        mText = MakeText(new Vector2(900f, 4000f));

        // Two texts that differ in one letter, so every run lays out and meshes again.
        mRich = [RichText('a'), RichText('b')];
        mPlain = [PlainText(mRich[0]), PlainText(mRich[1])];
        // These two calls take turns 0 and 1, so the text is left showing mRich[1] and measuring
        // starts at index 0 with a different string.
        PlainLayoutAndMesh();
        RichLayoutAndMesh();
    }

    [GlobalSetup(Target = nameof(FrameWithTenAnimatedEmotes))]
    public void SetupEmotes()
    {
        StartEngine();
        mText = MakeText(new Vector2(900f, 300f));
        var builder = new StringBuilder("chat ");
        for (int i = 0; i < Emotes; i++)
        {
            // Even positions start at smile_0 and odd ones at heart_1, five of each. Both names
            // must exist in EmoteAtlas and in the sequences added below.
            builder.Append(i % 2 == 0 ? "<sprite=smile_0> hi " : "<sprite=heart_1> yo ");
        }

        mText.Text = builder.ToString();
        var emotes = mText.SceneObject.AddComponent<UITextEmoteAnimaiton>();
        emotes.AddEmote(["smile_0", "smile_1", "smile_2", "smile_3"]);
        emotes.AddEmote(["heart_0", "heart_1", "heart_2", "heart_3"]);
        emotes.framesPerSecond = 5;

        // Round the animation a few times so every text and glyph it shows has been seen.
        for (int i = 0; i < FramesPerTick * 12; i++)
        {
            // 144 frames are 2.4 seconds, or 12 ticks: three rounds of a four-sprite sequence.
            Frame();
        }

        // The animation shows itself as a changed Text. One tick moves a four-sprite sequence one
        // step, so equal strings mean that the benchmark would be timing a still text.
        string before = mText.Text;
        FrameWithTenAnimatedEmotes();
        if (mText.Text == before)
        {
            throw new InvalidOperationException("the emotes did not move within one operation");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int PlainLayoutAndMesh() => LayOut(mPlain);

    [Benchmark]
    public int RichLayoutAndMesh() => LayOut(mRich);

    /// <summary>
    /// The reported time and allocation cover all twelve frames, 0.2 seconds of play, because no
    /// OperationsPerInvoke divides them.
    /// </summary>
    [Benchmark]
    public void FrameWithTenAnimatedEmotes()
    {
        for (int i = 0; i < FramesPerTick; i++)
        {
            Frame();
        }
    }

    private int LayOut(string[] texts)
    {
        var text = mText!;
        // Masking with 1 gives 0, 1, 0, 1 and keeps the index valid even after the counter
        // overflows to a negative number.
        text.Text = texts[mTurn++ & 1];
        int vertices = text.GetMesh().VertexCount;
        // A null SubMesh adds nothing. Returning the sum keeps the measured work from being
        // optimised away.
        return vertices + (text.SubMesh?.GetMesh().VertexCount ?? 0);
    }

    private void Frame()
    {
        EngineLoop.RunFrame(FrameSeconds);
        mRenderer!.Render();
    }

    /// <summary>
    /// Besides returning the text, this sets mRenderer, so a setup has to call it before the first
    /// Frame.
    /// </summary>
    private UIRichText MakeText(Vector2 size)
    {
        var canvas = SceneObject.Create<UIRect>("canvas");
        canvas.AddComponent<Canvas>();
        var obj = SceneObject.Create<UIRect>("text");
        var rect = (UIRect)obj.Transform;
        rect.SetParent(canvas.Transform);
        rect.SetPlacement(Vector2.Zero, size);
        var text = obj.AddComponent<NGText>();
        text.Font = Font.FromBytes("LaunchFont", File.ReadAllBytes(RepoPaths.LaunchFont));
        text.FontSize = 28f;
        text.Sprites = EmoteAtlas();
        mRenderer = new HeadlessUIRenderer();
        return text;
    }

    /// <summary>About 1,000 shown characters: words, 20 linked card names and 10 emotes.</summary>
    private static string RichText(char variant)
    {
        var text = new StringBuilder();
        int shown = 0;
        int links = 0, emotes = 0;
        while (shown < 1000)
        {
            // Words count 6, so the first link comes after ten of them, at 60. It counts 8 (the
            // length of "Golem10 "), and seven more words bring the count to 110, the next link.
            if (links < Links && shown % 50 == 10)
            {
                text.Append("<link=card:").Append(links + 1).Append("><color=#ffd37a>Golem").Append(links).Append("</color></link> ");
                shown += 8;
                links++;
            }
            else if (emotes < Emotes && shown % 100 == 40)
            {
                text.Append("<sprite=smile_").Append(emotes % 4).Append("> ");
                shown += 2;
                emotes++;
            }
            else
            {
                // Only the first word carries the variant, so two texts differ in one character
                // and have the same length and markup.
                text.Append(shown == 0 ? variant : 'w').Append("ordy ");
                shown += 6;
            }
        }

        return text.ToString();
    }

    /// <summary>The same shown characters without markup; each emote becomes one letter.</summary>
    private static string PlainText(string rich)
    {
        var plain = new StringBuilder();
        for (int i = 0; i < rich.Length; i++)
        {
            if (rich[i] == '<')
            {
                // Needs a closing bracket after every opening one: a result of -1 would send the
                // loop back to the start. "<color=#ffd37a>Golem0</color> " becomes "Golem0 ".
                int end = rich.IndexOf('>', i);
                if (rich.AsSpan(i).StartsWith("<sprite"))
                {
                    plain.Append('e');
                }

                i = end;
                continue;
            }

            plain.Append(rich[i]);
        }

        return plain.ToString();
    }

    private static SpriteAtlas EmoteAtlas()
    {
        var texture = new Texture2D("emotes", 256, 128);
        var sprites = new List<Sprite>();
        for (int f = 0; f < 4; f++)
        {
            // Four columns of 64 pixels fill the 256-pixel width, smiles in the row at 0 and
            // hearts in the row at 64; a fifth step would need a wider texture.
            sprites.Add(new Sprite("smile_" + f, texture, new Rect(f * 64, 0, 64, 64), Vector4.Zero, new Vector2(0.5f, 0.5f)));
            sprites.Add(new Sprite("heart_" + f, texture, new Rect(f * 64, 64, 64, 64), Vector4.Zero, new Vector2(0.5f, 0.5f)));
        }

        return new SpriteAtlas("emotes", texture, sprites);
    }

    private void StartEngine()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mDataPath = Path.Combine(Path.GetTempPath(), "rich-text-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath });
        Screen.Report(1080, 1920, 160f);
    }
}
