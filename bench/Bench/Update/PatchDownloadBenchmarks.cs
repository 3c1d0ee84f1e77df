using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using UpdateServer;

namespace Bench.Update;

/// <summary>
/// Downloading four 8 MB patch archives from the local update server over loopback: the
/// pipeline's queue, transfer, MD5 check and atomic save, against curl fetching the same files
/// one after another into a folder in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PatchDownloadBenchmarks
{
    private const int ArchiveCount = 4;
    private const int ArchiveBytes = 8 * 1024 * 1024;

    private readonly List<DownloadManager.ProgressData> mPatches = new();
    private string mRoot = string.Empty;
    private UpdateServerHost mServer = null!;
    private HeadlessHost mHost = null!;
    private DownloadManager mManager = null!;
    private EngineLogCapture mLog = null!;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "bench-download-" + Guid.NewGuid().ToString("N"));
        string site = Path.Combine(mRoot, "site");
        Directory.CreateDirectory(site);
        mServer = new UpdateServerHost(new UpdateServerOptions { RootDirectory = site });
        mServer.Start();

        var random = new Random(11);
        for (int i = 1; i <= ArchiveCount; i++)
        {
            var bytes = new byte[ArchiveBytes];
            random.NextBytes(bytes);
            string name = "0.6.0." + i + ".ad.zip";
            File.WriteAllBytes(Path.Combine(site, name), bytes);
            mPatches.Add(new DownloadManager.ProgressData
            {
                version = "0.6.0." + i,
                fileName = name,
                url = mServer.BaseUrl + name,
                md5 = BMUtility.GetMD5Internal(bytes),
                size = bytes.Length,
                intVersion = [0, 6, 0, i],
            });
        }

        EngineLog.EchoToConsole = false;
        mLog = EngineLog.Capture();
        EngineLoop.ResetForTests();
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "persistent"), StreamingAssetsPath = Path.Combine(mRoot, "package") });
        _ = new SceneObject("Globals");
        mManager = DownloadManager.Instance!;
        mManager.Init();
    }

    [IterationSetup(Target = nameof(PipelineDownload))]
    public void QueuePatches()
    {
        string cached = mManager.GetCachedPatchPath();
        if (Directory.Exists(cached))
        {
            Directory.Delete(cached, recursive: true);
        }

        Directory.CreateDirectory(cached);
        mManager.succeedRequest.Clear();
        mManager.processingList.Clear();
        mManager.processingList.AddRange(mPatches);
        mManager.totalFileSize = (long)ArchiveCount * ArchiveBytes;
    }

    [Benchmark]
    public void PipelineDownload()
    {
        // Frames carry the wall clock's time, so the stall check sees the seconds that really pass.
        var clock = Stopwatch.StartNew();
        double last = 0;
        var download = mManager.StartRoutine(mManager.StartDownloadList());
        while (!download.IsDone)
        {
            if (mManager.pauseDownload || mManager.fileError)
            {
                throw new InvalidOperationException("the download stopped: " + string.Join("; ", mLog.Messages(LogSeverity.Error)));
            }

            Thread.Sleep(0);
            double now = clock.Elapsed.TotalSeconds;
            mHost.Step((float)(now - last));
            last = now;
        }

        if (mManager.succeedRequest.Count != ArchiveCount)
        {
            throw new InvalidOperationException("the download failed");
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl()
    {
        string target = Path.Combine(mRoot, "curl");
        Directory.CreateDirectory(target);
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        start.ArgumentList.Add("-sf");
        foreach (var patch in mPatches)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(target, patch.fileName));
            start.ArgumentList.Add(patch.url);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed with " + process.ExitCode);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.ResetForTests();
        mLog.Dispose();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(mRoot, recursive: true);
    }
}
