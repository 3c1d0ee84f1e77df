using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

/// <summary>
/// The shipped log console (its built-in template) on a 540 × 960 screen with its ring of 200
/// lines full: a frame and its draw-list rebuild with no new line (nothing to do, 0 B), and one
/// in which 10 lines arrived (the 10 oldest line objects take them).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class LogConsoleBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private const int NewLines = 10;

    private readonly string[] mMessages = new string[NewLines];
    private string mDataPath = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mDataPath = Path.Combine(Path.GetTempPath(), "log-console-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath, Width = 540, Height = 960 });
        BuiltinResources.Root = RepoPaths.ClientBuiltins;
        var console = BuiltinResources.Load<ObjectTemplate>("Misc/DebugLog")?.Instantiate()
            ?? throw new InvalidOperationException("The built-in template Misc/DebugLog did not instantiate.");
        for (int i = 0; i < NewLines; i++)
        {
            mMessages[i] = "Launch: a line of about the usual length, number " + i;
        }

        for (int i = 0; i < LogConsole.DefaultCapacity; i++)
        {
            EngineLog.Info(mMessages[i % NewLines]);
        }

        for (int i = 0; i < 3; i++)
        {
            Frame();
        }

        if (console.GetComponent<LogConsole>()!.LineCount != LogConsole.DefaultCapacity)
        {
            throw new InvalidOperationException("The console's ring is not full.");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int FrameWithoutNewLines() => Frame();

    [Benchmark]
    public int FrameWithTenNewLines()
    {
        for (int i = 0; i < NewLines; i++)
        {
            EngineLog.Warning(mMessages[i]);
        }

        return Frame();
    }

    private static int Frame()
    {
        EngineLoop.RunFrame(FrameSeconds);
        return UISystem.BuildFrame().Count;
    }

}
