/*
 * Times the download pipeline against curl on the same four archives, served over loopback by an
 * update server in this process. Setup writes random archives, describes them as patches and keeps
 * the first half and ETag of each for the resume case. Before each iteration a setup method
 * empties the target, or fills it with the kept halves, so that no run finds finished files. The
 * pipeline runs as an engine routine that advances only while RunPipeline steps the host; curl
 * runs as a child process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using UpdateServer;

namespace Bench.Update;

/// <summary>
/// Downloading four 8 MB patch archives from the local update server over loopback: the
/// pipeline's queue, transfers side by side, MD5 worked out while streaming, one sync and an
/// atomic save per archive, against curl fetching the same files into a fresh folder in the same
/// run, alone and followed by a sync of the four files (the pipeline's durability). A resumed
/// download, with the first half of every archive already kept, against the fresh one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class PatchDownloadBenchmarks
{
    private const int ArchiveCount = 4;
    private const int ArchiveBytes = 8 * 1024 * 1024;

    private readonly List<DownloadManager.ProgressData> mPatches = new();
    /// <summary>
    /// Same order as mPatches: KeepHalves pairs the two lists by index.
    /// </summary>
    private readonly List<(byte[] Half, string Validator)> mKept = new();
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

        // The fixed seed gives the same archive contents in every process, and random bytes do not
        // compress.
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

        // The validator has to be the server's own ETag, as a resumed transfer must show that the
        // kept half belongs to the file still being served.
        using (var client = new HttpClient())
        {
            foreach (var patch in mPatches)
            {
                using var head = client.Send(new HttpRequestMessage(HttpMethod.Head, patch.url));
                byte[] bytes = File.ReadAllBytes(Path.Combine(site, patch.fileName));
                // Half of 8 MiB is 4,194,304 bytes. The ETag is required: a response without one
                // makes Setup fail here.
                mKept.Add((bytes[..(bytes.Length / 2)], head.Headers.ETag!.Tag));
            }
        }

        EngineLog.EchoToConsole = false;
        // Captured so that RunPipeline can put the pipeline's own error messages into its
        // exception.
        mLog = EngineLog.Capture();
        EngineLoop.ResetForTests();
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "persistent"), StreamingAssetsPath = Path.Combine(mRoot, "package") });
        // The manager is read from its static Instance after this object exists, and is
        // initialised only once the host has set the data paths.
        _ = new SceneObject("Globals");
        mManager = DownloadManager.Instance!;
        mManager.Init();
    }

    /// <summary>As after a launch that ended half way through every transfer.</summary>
    [IterationSetup(Target = nameof(PipelineResumeFromHalf))]
    public void KeepHalves()
    {
        // Clears the cache and queues the patches first; written earlier, the halves would be
        // deleted with the folder.
        EmptyCache();
        for (int i = 0; i < mPatches.Count; i++)
        {
            string partial = mManager.GetPartialPatchFilePath(mPatches[i].fileName);
            File.WriteAllBytes(partial, mKept[i].Half);
            // The validator goes into a file beside the partial one, under the same name plus the
            // suffix.
            File.WriteAllText(partial + WebRequest.ValidatorSuffix, mKept[i].Validator);
        }
    }

    [IterationSetup(Targets = [nameof(Curl), nameof(CurlThenSync)])]
    public void EmptyCurlFolder()
    {
        string target = Path.Combine(mRoot, "curl");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }

        Directory.CreateDirectory(target);
    }

    /// <summary>
    /// Restores the state the pipeline starts from: an empty cache folder, no finished requests and
    /// all four patches queued. KeepHalves calls it too, so a change here also affects the resume
    /// case.
    /// </summary>
    [IterationSetup(Targets = [nameof(PipelineDownload), nameof(PipelineDownloadOneSlot)])]
    public void EmptyCache()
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
        // The cast comes before the multiplication, so the product is computed as a long. Here it
        // is 4 * 8,388,608 = 33,554,432 bytes.
        mManager.totalFileSize = (long)ArchiveCount * ArchiveBytes;
    }

    [Benchmark]
    public void PipelineDownload() => RunPipeline();

    /// <summary>The archives fetched one after another: what the transfer slots side by side save.</summary>
    [Benchmark]
    public void PipelineDownloadOneSlot()
    {
        mManager.downloadThreadsCount = 1;
        try
        {
            RunPipeline();
        }
        finally
        {
            // Set in the finally block, so a run that throws does not leave later benchmarks with
            // a single slot.
            mManager.downloadThreadsCount = 4;
        }
    }

    [Benchmark]
    public void PipelineResumeFromHalf()
    {
        RunPipeline();
        // Status 206 is Partial Content. A 200 would mean that an archive was sent whole, and the
        // timing would no longer be that of a resume.
        if (mServer.Requests.TakeLast(ArchiveCount).Any(r => r.Status != 206))
        {
            throw new InvalidOperationException("a transfer did not continue its kept half");
        }
    }

    private void RunPipeline()
    {
        // Frames carry the wall clock's time, so the stall check sees the seconds that really pass.
        var clock = Stopwatch.StartNew();
        double last = 0;
        var download = mManager.StartRoutine(mManager.StartDownloadList());
        while (!download.IsDone)
        {
            // A paused or failed download might never complete its routine, so the loop ends with
            // an exception instead of spinning.
            if (mManager.pauseDownload || mManager.fileError)
            {
                throw new InvalidOperationException("the download stopped: " + string.Join("; ", mLog.Messages(LogSeverity.Error)));
            }

            // Gives up the rest of the time slice, so other threads of this process, the server's
            // among them, can run between frames.
            Thread.Sleep(0);
            double now = clock.Elapsed.TotalSeconds;
            mHost.Step((float)(now - last));
            last = now;
        }

        // A routine that is done need not have fetched everything; only four succeeded requests
        // count as a valid run.
        if (mManager.succeedRequest.Count != ArchiveCount)
        {
            throw new InvalidOperationException("the download failed");
        }
    }

    [Benchmark(Baseline = true)]
    public void Curl() => RunCurl();

    [Benchmark]
    public void CurlThenSync()
    {
        RunCurl();
        // Sync is given the four files by name, so it flushes those and not the whole system.
        Run("sync", mPatches.Select(p => Path.Combine(mRoot, "curl", p.fileName)));
    }

    private void RunCurl()
    {
        string target = Path.Combine(mRoot, "curl");
        var start = new ProcessStartInfo("curl") { UseShellExecute = false };
        // Quiet, and with a failing exit code on HTTP errors, which would otherwise save an error
        // page as if it were the archive.
        start.ArgumentList.Add("-sf");
        // One process fetches all the archives; each -o is paired with the URL that follows it.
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

    private static void Run(string program, IEnumerable<string> arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed with " + process.ExitCode);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine is reset while the server still runs, and the folder is deleted last because
        // the server's site lies inside it.
        EngineLoop.ResetForTests();
        mLog.Dispose();
        mServer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(mRoot, recursive: true);
    }
}
