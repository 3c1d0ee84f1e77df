using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;
using Raylib_cs;

/// <summary>
/// The distance-field glyph texture (1024 pixels, cells of 32 with 4 of padding): converting
/// 200 new glyphs of 32 pixels per em, read back once so the GPU has finished, and drawing
/// 200 glyphs already stored after a usage reset, the per-frame case, which must allocate
/// nothing. Run on the window's GPU (needs an X display: run it under xvfb-run) and on the
/// headless device that draws into memory.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class DynamicFontTextureBenchmarks
{
    private const int GlyphCount = 200;

    private readonly CharacterInfo[] mGlyphs = new CharacterInfo[GlyphCount];
    private Engine.Font mFont = null!;
    private Engine.Texture2D mReadBack = null!;
    private DynamicFontTexture mTexture = null!;
    private ulong mNextKey;

    [Params("gpu", "headless")]
    public string Device { get; set; } = "gpu";

    [GlobalSetup]
    public void Setup()
    {
        if (Device == "gpu")
        {
            if (DesktopHost.FindDisplayProblem() is { } problem)
            {
                throw new InvalidOperationException(problem + " The GPU case draws in a window: run it under xvfb-run.");
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(320, 240, "SDF benchmark");
            RaylibGraphicsDevice.Install();
        }

        mFont = Engine.Font.FromBytes("LaunchFont", File.ReadAllBytes(RepoPaths.LaunchFont));
        var face = FontFace.Of(mFont);
        for (int i = 0; i < GlyphCount; i++)
        {
            face.TryGetCharacterInfo('!' + i % 94, 32, out mGlyphs[i]);
        }

        mTexture = new DynamicFontTexture(1024, 32, 4, 1f);
        mReadBack = new Engine.Texture2D("read back", 1024, 1024);
        for (int i = 0; i < GlyphCount; i++)
        {
            var info = mGlyphs[i];
            mTexture.Draw(mFont, ref info, (ulong)i);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mTexture.Release();
        if (Device == "gpu")
        {
            Raylib.CloseWindow();
        }
    }

    [Benchmark(OperationsPerInvoke = GlyphCount)]
    public void ConvertNewGlyph()
    {
        for (int i = 0; i < GlyphCount; i++)
        {
            var info = mGlyphs[i];
            mTexture.Draw(mFont, ref info, 1000 + mNextKey++);
        }

        // The texture holds 625 cells: the oldest are evicted in turn, as a long-running game would.
        mTexture.ResetUsage();
        mTexture.FontRt.ReadPixels(mReadBack);
    }

    [Benchmark(OperationsPerInvoke = GlyphCount)]
    public bool CacheHit()
    {
        mTexture.ResetUsage();
        bool all = true;
        for (int i = 0; i < GlyphCount; i++)
        {
            var info = mGlyphs[i];
            all &= mTexture.Draw(mFont, ref info, (ulong)i);
        }

        return all;
    }
}
