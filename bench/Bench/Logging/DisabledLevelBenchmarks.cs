using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>What a log call costs while its level is switched off: the level test and nothing else.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DisabledLevelBenchmarks
{
    private int mFrame = 1520;
    private float mRatio = 0.25f;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        NDebug.EnableLogLevel(NDebug.LogLevel.Log, false);
    }

    [Benchmark]
    public void PlainLog() => NDebug.Log("frame finished");

    [Benchmark]
    public void TypedFormat() => NDebug.LogFormat("frame {0} took {1:P0}", mFrame, mRatio);
}
