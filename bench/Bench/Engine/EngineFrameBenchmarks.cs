/*
 * The three benchmarks run the same RunFrame call, so what separates their times is the scene that
 * each one's own setup has built. Every setup goes through StartEngine, which resets the engine
 * loop and creates a headless host on a new temporary folder; the two loaded ones then add their
 * objects and run Settle. Cleanup resets the loop again and deletes the folder, whose path is kept
 * in mDataPath.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// One headless frame of the engine loop: empty (the baseline), with 1,000 components taking
/// frame updates, and with 1,000 routines that yield every frame. The steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class EngineFrameBenchmarks
{
    private const int Count = 1000;
    /// <summary>
    /// A fixed step of about 16.7 ms is passed in, so engine time does not follow how fast the
    /// frames really run.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;

    private string mDataPath = string.Empty;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => StartEngine();

    [GlobalSetup(Target = nameof(FrameWithUpdates))]
    public void SetupUpdates()
    {
        StartEngine();
        for (int i = 0; i < Count; i++)
        {
            // Each ticker gets a scene object of its own, whereas the routines below share a
            // single owner.
            new SceneObject("Ticker").AddComponent<Ticker>();
        }

        Settle();
    }

    [GlobalSetup(Target = nameof(FrameWithRoutines))]
    public void SetupRoutines()
    {
        StartEngine();
        var owner = new SceneObject("Owner").AddComponent<RoutineOwner>();
        for (int i = 0; i < Count; i++)
        {
            // EveryFrame returns a new enumerator per call, so these are 1,000 separate routines.
            owner.StartRoutine(RoutineOwner.EveryFrame());
        }

        Settle();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        Directory.Delete(mDataPath, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => EngineLoop.RunFrame(FrameSeconds);

    [Benchmark]
    public void FrameWithUpdates() => EngineLoop.RunFrame(FrameSeconds);

    [Benchmark]
    public void FrameWithRoutines() => EngineLoop.RunFrame(FrameSeconds);

    private void StartEngine()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        // The random name keeps runs from sharing a folder, which matters because Cleanup deletes
        // it with all its contents.
        mDataPath = Path.Combine(Path.GetTempPath(), "engine-frame-bench-" + Guid.NewGuid().ToString("N"));
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath });
    }

    // Past the first frames, starts have run and the engine's lists have reached their size.
    private static void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.RunFrame(FrameSeconds);
        }
    }

    public sealed class Ticker : Component
    {
        private float mElapsed;

        public float Elapsed => mElapsed;

        protected override void OnUpdate() => mElapsed += Time.DeltaTime;
    }

    public sealed class RoutineOwner : Component
    {
        public static IEnumerator EveryFrame()
        {
            // The routine has no end, so all 1,000 stay alive through every measured frame.
            while (true)
            {
                yield return null;
            }
        }
    }
}
