using Engine;

namespace Tweening.Tests;

/// <summary>A fresh headless engine and no tweens left over from the previous case.</summary>
public abstract class TweenTestBase : IDisposable
{
    // A power of two, so that elapsed times add up exactly.
    protected const float Step = 0.25f;

    private readonly string mDataPath;

    protected TweenTestBase()
    {
        EngineLoop.ResetForTests();
        Tweens.KillAll();
        mDataPath = Path.Combine(Path.GetTempPath(), "tween-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mDataPath);
        EngineLog.EchoToConsole = false;
        Log = EngineLog.Capture();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = mDataPath, StreamingAssetsPath = mDataPath });
    }

    protected HeadlessHost Host { get; }

    protected EngineLogCapture Log { get; }

    /// <summary>What the tweens wrote and which callbacks ran, in order.</summary>
    protected List<string> Journal { get; } = new();

    /// <summary>The value the float tweens of a case animate.</summary>
    protected float Value { get; set; }

    public void Dispose()
    {
        Tweens.KillAll();
        EngineLoop.ResetForTests();
        Log.Dispose();
        EngineLog.EchoToConsole = true;
        Directory.Delete(mDataPath, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A linear tween of <see cref="Value"/> to <paramref name="end"/> over one second, not yet playing.</summary>
    protected FloatTween MakeTween(float end = 1f, float duration = 1f) => new()
    {
        Getter = () => Value,
        Setter = v => Value = v,
        EndValue = end,
        Duration = duration,
    };

    /// <summary>Records every step and the completion in <see cref="Journal"/>.</summary>
    protected T Journaled<T>(T tween, string name)
        where T : Tween
    {
        tween.Updated = () => Journal.Add(name + " updated");
        tween.Completed = () => Journal.Add(name + " completed");
        return tween;
    }

    protected void Advance(float seconds) => Host.StepFrames((int)MathF.Round(seconds / Step), Step);
}
