using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using Engine;
using UpdateBuilder;

namespace Update.Tests;

/// <summary>
/// A fresh engine with "Globals" and the update pipeline over temporary package and data
/// folders, its own list-signing key pair, and a prompt recorder in place of the message boxes.
/// <see cref="Restart"/> plays a new process over the same folders.
/// </summary>
public abstract class UpdateFixture : IDisposable
{

    protected UpdateFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "update-tests", Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Streaming = Path.Combine(Root, "package");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Streaming);
        EngineLog.EchoToConsole = false;
        Log = EngineLog.Capture();
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        DownloadManager.MessageBoxHost = Prompts;
        DownloadManager.OpenStoreUrl = OpenedStoreUrls.Add;
        DownloadManager.SetupYieldSeconds = 0.1;
        Host = Restart();
    }

    protected string Root { get; }

    protected string Persistent { get; }

    protected string Streaming { get; }

    protected string Cache => Path.Combine(Persistent, "Cached");

    protected ECDsa Key { get; }

    protected EngineLogCapture Log { get; }

    protected PromptRecorder Prompts { get; private set; } = new();

    protected List<string> OpenedStoreUrls { get; } = new();

    protected HeadlessHost Host { get; private set; }

    /// <summary>As a new process would start: no scene, no singletons, the same folders.</summary>
    protected HeadlessHost Restart()
    {
        ProcessState.Reset();
        UpdateTrust.ListPublicKey = ListSigner.PublicKeyText(Key);
        Prompts = new PromptRecorder { AutoContinue = Prompts.AutoContinue };
        DownloadManager.MessageBoxHost = Prompts;
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Persistent, StreamingAssetsPath = Streaming });
        _ = new SceneObject("Globals");
        return Host;
    }

    /// <summary>The start-up steps the update relies on: the configuration, the pipeline's versions, the bundle database.</summary>
    protected DownloadManager Launch()
    {
        ConfigMgr.Instance.Init();
        var manager = DownloadManager.Instance!;
        manager.Init();
        AssetBundleManager.Instance.Init();
        return manager;
    }

    /// <summary>The launch screen's update check without the screen: lists, downloads, installation.</summary>
    protected static IEnumerator UpdateCheck(DownloadManager manager)
    {
        manager.StartUpdateTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        yield return manager.StartDownloadConfig();
        if (manager.CheckUpdateList())
        {
            yield return manager.StartDownloadList();
            yield return null;
            yield return manager.SetupPatchs();
        }

        manager.StopUpdate();
    }

    /// <summary>Steps frames paced by the wall clock, answering due prompts, until the condition holds or the time runs out.</summary>
    protected bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(1);
            double now = watch.Elapsed.TotalSeconds;
            Host.Step((float)(now - last));
            last = now;
            Prompts.AnswerDue();
        }

        return condition();
    }

    protected Routine Start(IEnumerator routine) => DownloadManager.Instance!.StartRoutine(routine);

    protected void RunToEnd(IEnumerator routine, double seconds = 20)
    {
        var running = Start(routine);
        Assert.True(RunUntil(() => running.IsDone, seconds), "the routine did not finish within " + seconds + " s");
    }

    protected string CachedText(string name) => File.ReadAllText(Path.Combine(Cache, name));

    public virtual void Dispose()
    {
        ProcessState.Reset();
        DownloadManager.MessageBoxHost = null;
        DownloadManager.OpenStoreUrl = StoreLink.Open;
        DownloadManager.SetupYieldSeconds = 0.1;
        Log.Dispose();
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
