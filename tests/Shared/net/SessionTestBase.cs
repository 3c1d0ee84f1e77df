using System.Diagnostics;
using Engine;

namespace Net.Tests;

/// <summary>
/// A headless engine with a clock the test drives, a fresh client session and a capture of the
/// engine log. Every wait is bounded, so a broken connection fails a test instead of hanging it.
/// </summary>
public abstract class SessionTestBase : IDisposable
{
    protected static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(10);

    private readonly string mDirectory = Path.Combine(Path.GetTempPath(), "net-tests-" + Guid.NewGuid().ToString("N"));

    protected SessionTestBase()
    {
        EngineLoop.ResetForTests();
        EngineLog.EchoToConsole = false;
        Directory.CreateDirectory(mDirectory);
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = mDirectory, StreamingAssetsPath = mDirectory });
        Log = EngineLog.Capture();
        Session = new ClientSession();
    }

    protected HeadlessHost Host { get; }

    protected EngineLogCapture Log { get; }

    protected ClientSession Session { get; }

    protected string TempDirectory => mDirectory;

    /// <summary>One frame of the game: the engine steps, then the session pumps.</summary>
    protected void Frame(float seconds = 1f / 60f)
    {
        Host.Step(seconds);
        Session.Update();
    }

    /// <summary>Runs frames until the condition holds, with real pauses so network threads can work.</summary>
    protected void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > WaitLimit)
            {
                throw new TimeoutException("Timed out waiting for " + what);
            }

            Thread.Sleep(1);
            Frame();
        }
    }

    /// <summary>Runs frames for a stretch of wall time, for checks that something does not happen.</summary>
    protected void FramesFor(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            Thread.Sleep(2);
            Frame();
        }
    }

    public virtual void Dispose()
    {
        Session.Destroy();
        Log.Dispose();
        EngineLog.EchoToConsole = true;
        EngineLoop.ResetForTests();
        try
        {
            Directory.Delete(mDirectory, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
