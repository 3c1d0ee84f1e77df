using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the engine without a window or native library. Tests step it with a clock they drive;
/// the client's headless mode runs it against the wall clock.
/// </summary>
public sealed class HeadlessHost
{
    private readonly HostOptions mOptions;
    private double mClock;

    public HeadlessHost(HostOptions options)
    {
        mOptions = options;
        options.ApplyToEngine();
        Time.SetRealtimeSource(() => mClock);
        Clipboard.Use(new Clipboard.MemoryClipboard());
        AudioMixer.Use(new SilentAudioDevice());
        DeviceInfo.GraphicsDeviceVendor = "None";
        DeviceInfo.GraphicsDeviceName = "Headless";
    }

    /// <summary>Input for the next frame; it stays as set until changed, except typed text and scrolling.</summary>
    public InputFrame Input { get; } = new();

    /// <summary>Real seconds as this host counts them.</summary>
    public double Clock => mClock;

    /// <summary>Moves real time on without running a frame (a stall, a slow network).</summary>
    public void AdvanceClock(double seconds) => mClock += seconds;

    public void Step(float deltaSeconds = 1f / 60f)
    {
        mClock += deltaSeconds;
        Engine.Input.Submit(Input);
        EngineLoop.RunFrame(deltaSeconds);
        Input.ClearTransient();
    }

    public void StepFrames(int frames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(deltaSeconds);
        }
    }

    /// <summary>Steps until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float deltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(deltaSeconds);
        }

        return condition();
    }

    /// <summary>
    /// Runs frames paced by the wall clock until the application quits, the frame limit of
    /// the options is reached or <paramref name="timeLimit"/> has passed, then shuts the
    /// engine down. Returns the number of frames run.
    /// </summary>
    public int RunRealtime(TimeSpan? timeLimit = null)
    {
        var watch = Stopwatch.StartNew();
        Time.SetRealtimeSource(() => watch.Elapsed.TotalSeconds);
        double frameSeconds = 1.0 / Math.Max(1, mOptions.TargetFrameRate);
        double limit = timeLimit?.TotalSeconds ?? double.PositiveInfinity;
        double last = 0;
        int frames = 0;
        while (!Application.QuitRequested && (mOptions.MaxFrames <= 0 || frames < mOptions.MaxFrames) && watch.Elapsed.TotalSeconds < limit)
        {
            double now = watch.Elapsed.TotalSeconds;
            Engine.Input.Submit(Input);
            EngineLoop.RunFrame((float)(now - last));
            last = now;
            frames++;
            double wait = frameSeconds - (watch.Elapsed.TotalSeconds - now);
            if (wait > 0 && !Application.UncappedFrames)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }

        EngineLoop.Shutdown();
        return frames;
    }

    public void Shutdown() => EngineLoop.Shutdown();
}
