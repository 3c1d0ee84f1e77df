using System.Diagnostics;

namespace Engine;

/// <summary>
/// Frame time as the host drives it: a scaled clock (multiplied by <see cref="TimeScale"/>),
/// an unscaled clock, real time since start and the frame count.
/// </summary>
public static class Time
{
    private const float DefaultMaximumDeltaTime = 1f / 3f;

    private static Func<double> sm_realtimeSource = StopwatchRealtime;
    private static float sm_timeScale = 1f;

    /// <summary>Scaled seconds the current frame advanced.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds the current frame advanced, regardless of the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public static float UnscaledTime { get; private set; }

    /// <summary>The number of frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Real seconds since start, read now (the headless host's clock only moves when stepped).</summary>
    public static double RealtimeSinceStartup => sm_realtimeSource();

    /// <summary>Real time at which the current frame began.</summary>
    public static double FrameStartRealtime { get; private set; }

    /// <summary>Longest step a single frame may take, so that a stall does not jump simulations.</summary>
    public static float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    public static float TimeScale
    {
        get => sm_timeScale;
        set => sm_timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Sets where real time comes from; hosts call it before the first frame.</summary>
    public static void SetRealtimeSource(Func<double> source) => sm_realtimeSource = source;

    internal static void BeginFrame(float unscaledDelta)
    {
        float delta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * sm_timeScale;
        UnscaledTime += delta;
        TimeSinceStart += DeltaTime;
        FrameStartRealtime = RealtimeSinceStartup;
    }

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        TimeSinceStart = 0f;
        UnscaledTime = 0f;
        FrameCount = 0;
        sm_timeScale = 1f;
        MaximumDeltaTime = DefaultMaximumDeltaTime;
        FrameStartRealtime = 0;
    }

    private static readonly Stopwatch sm_stopwatch = Stopwatch.StartNew();

    private static double StopwatchRealtime() => sm_stopwatch.Elapsed.TotalSeconds;
}
