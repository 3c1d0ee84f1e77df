/*
 * Measures the cost of tweens as the difference between engine frames with and without them. Each
 * benchmark has its own global setup, chosen by Target, and each setup begins with StartEngine,
 * which clears the static engine and tween state before creating a new headless host. The tweens
 * write into mValues, and one cleanup serves all three cases.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tweening;

/// <summary>
/// Headless frames of the engine loop: empty (the baseline), with 1,000 tweens running, and one
/// reused tween played from idle to its end (two frames). The steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class TweenBenchmarks
{
    private const int Count = 1000;
    private const float FrameSeconds = 1f / 60f;

    private readonly float[] mValues = new float[Count];
    private string mDataPath = string.Empty;
    private FloatTween mReused = new();

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => StartEngine();

    [GlobalSetup(Target = nameof(FrameWith1000Tweens))]
    public void SetupRunning()
    {
        StartEngine();
        for (int i = 0; i < Count; i++)
        {
            // A copy for the closure: capturing i itself would leave every setter with its final
            // value, 1000, which is outside the array.
            int index = i;
            new FloatTween
            {
                // Durations run from 0.5 s to 1.499 s and the eases cycle through 31 values, so
                // the tweens do not move in step.
                Setter = v => mValues[index] = v,
                EndValue = 1f,
                Duration = 0.5f + i * 0.001f,
                Ease = (Ease)(i % 31),
                Loops = -1,
                LoopMode = LoopMode.Yoyo,
            }.Play();
        }

        EngineLoop.RunFrame(FrameSeconds);
    }

    [GlobalSetup(Target = nameof(ReplayReusedTween))]
    public void SetupReused()
    {
        StartEngine();
        // One and a half frames is 25 ms: the first frame, at about 16.7 ms, falls short of the
        // end and the second, at about 33.3 ms, passes it.
        mReused = new FloatTween
        {
            Getter = () => mValues[0],
            Setter = v => mValues[0] = v,
            EndValue = 1f,
            Duration = FrameSeconds * 1.5f,
            Ease = Ease.OutCubic,
        };
        // One play here keeps first-use work out of the measured runs.
        ReplayReusedTween();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => EngineLoop.RunFrame(FrameSeconds);

    [Benchmark]
    public void FrameWith1000Tweens() => EngineLoop.RunFrame(FrameSeconds);

    /// <summary>Two frames: the tween moves, then completes and is killed, ready for the next play.</summary>
    [Benchmark]
    public float ReplayReusedTween()
    {
        mReused.Play();
        EngineLoop.RunFrame(FrameSeconds);
        EngineLoop.RunFrame(FrameSeconds);
        return mValues[0];
    }

    private void StartEngine()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        Tweens.KillAll();
        mDataPath = Path.Combine(Path.GetTempPath(), "tween-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath });
    }
}
