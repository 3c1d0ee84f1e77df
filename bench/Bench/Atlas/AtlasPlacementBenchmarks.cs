using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Placing 1,000 icons (the card icon set in turn, under 1,000 keys) into the dynamic atlas and
/// releasing them, with the copy and the clear of each cell: on the headless device, whose
/// blits copy the pixels on the CPU, and on the GPU of a hidden window (the time to submit the
/// blits; needs an X display, run it under xvfb-run). 0 B managed once the pages exist. The
/// second case re-adds keys already placed: a count and no copy.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AtlasPlacementBenchmarks
{
    public const int Icons = 1000;

    private readonly OnCallBackTextureRect mCallback = static (_, _) => { };
    private List<Engine.Texture2D> mIcons = null!;
    private DynamicAtlas mAtlas = null!;

    [Params("Headless", "Gpu")]
    public string Device { get; set; } = "Headless";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        if (Device == "Gpu")
        {
            if (Engine.Desktop.DesktopHost.FindDisplayProblem() is { } problem)
            {
                throw new InvalidOperationException(problem + " The GPU case draws in a window: run it under xvfb-run.");
            }

            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow);
            Raylib_cs.Raylib.InitWindow(64, 64, "Atlas benchmark");
            Engine.Desktop.UI.RaylibGraphicsDevice.Install();
        }

        mIcons = CardIconSet.Load();
        mAtlas = new DynamicAtlas(DynamicAtlasGroup.Default, 2048, 2048);
        PlaceAndRelease();
        int pages = mAtlas.renderTexList.Count;
        PlaceAndRelease();
        if (mAtlas.renderTexList.Count != pages)
        {
            throw new InvalidOperationException("The atlas grows from one round to the next: the steady state is not reached.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mAtlas.Destory();
        if (Device == "Gpu")
        {
            Raylib_cs.Raylib.CloseWindow();
        }

        EngineLoop.ResetForTests();
    }

    [Benchmark(OperationsPerInvoke = Icons)]
    public int PlaceAndRelease()
    {
        for (int i = 0; i < Icons; i++)
        {
            var icon = mIcons[i % mIcons.Count];
            mAtlas.AddTexture(i + 1, icon, mCallback);
        }

        for (int i = Icons - 1; i >= 0; i--)
        {
            mAtlas.RemoveTexture(i + 1, isClearRange: true);
        }

        return mAtlas.renderTexList.Count;
    }

    [Benchmark(OperationsPerInvoke = Icons)]
    public int AddPlacedAgain()
    {
        var icon = mIcons[0];
        mAtlas.AddTexture(1, icon, mCallback);
        for (int i = 0; i < Icons; i++)
        {
            mAtlas.AddTexture(1, icon, mCallback);
            mAtlas.RemoveTexture(1, isClearRange: false);
        }

        mAtlas.RemoveTexture(1, isClearRange: true);
        return mAtlas.renderTexList.Count;
    }
}
