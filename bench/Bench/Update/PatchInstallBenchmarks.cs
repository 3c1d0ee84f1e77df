/*
 * Times the installation of two patch archives by the pipeline against the unzip program. Setup
 * writes two archives with the same entry names, works out which entries unzip must extract for an
 * equal result, and starts a headless engine with the download manager. Before each pipeline
 * iteration the archives are copied into the manager's cache and queued; before each unzip
 * iteration the output folder is removed. Install then drives the manager's setup steps directly,
 * without engine frames, while unzip and sync run as child processes whose exit codes are checked.
 */
using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Update;

/// <summary>
/// Installing two patch archives of the same 25 names (12 MB each unpacked): the pipeline's
/// unpack of the newest copy of every name, CRC check, sync of every file and move into the
/// cache, against Debian's unzip extracting the same files (the newer archive whole, of the older
/// only the names the newer lacks) in the same run, alone and followed by a sync of those files.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class PatchInstallBenchmarks
{
    /// <summary>
    /// With the BMData entry this makes 25 names per archive; 24 * 512 KiB is 12 MiB of bundle
    /// data.
    /// </summary>
    private const int FilesPerArchive = 24;
    private const int FileBytes = 512 * 1024;

    private string mRoot = string.Empty;
    private string mArchives = string.Empty;
    private DownloadManager mManager = null!;
    private readonly List<DownloadManager.ProgressData> mPatches = new();

    /// <summary>What unzip is run on: an archive, and the names to take from it (all when empty).</summary>
    private readonly List<(string Archive, string[] Names)> mUnzipRuns = new();

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "bench-install-" + Guid.NewGuid().ToString("N"));
        mArchives = Path.Combine(mRoot, "archives");
        Directory.CreateDirectory(mArchives);
        // One generator with a fixed seed serves both archives: contents repeat from process to
        // process, but differ between the two versions.
        var random = new Random(7);
        for (int version = 1; version <= 2; version++)
        {
            string name = "0.6.0." + version + ".ad.zip";
            string[] bundles = Enumerable.Range(0, FilesPerArchive).Select(i => $"data/b{i}.bundle").ToArray();
            using (var zip = ZipFile.Open(Path.Combine(mArchives, name), ZipArchiveMode.Create))
            {
                // Each archive carries its own database listing its bundles by name; the two key
                // arrays stay empty.
                Write(zip, "BMData", new AssetBundleDatabase
                {
                    BundleDatas = bundles.Select(b => new BundleDependence { name = b }).ToArray(),
                    AssetToBundleDataKeys = [],
                    AssetToBundleDataValues = [],
                }.ToFileBytes());
                foreach (string bundle in bundles)
                {
                    Write(zip, bundle, CompressibleBytes(random));
                }
            }

            mPatches.Add(new DownloadManager.ProgressData { version = "0.6.0." + version, fileName = name, intVersion = [0, 6, 0, version] });
        }

        // Newest first, every name once: what the pipeline unpacks.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        for (int i = mPatches.Count - 1; i >= 0; i--)
        {
            string archive = Path.Combine(mArchives, mPatches[i].fileName);
            using var zip = ZipFile.OpenRead(archive);
            string[] all = zip.Entries.Select(e => e.FullName).ToArray();
            // Add returns false for a name already taken, so the filter both selects and records.
            // ToArray runs it exactly once; a second enumeration would find every name taken.
            // Archive 2 comes first and contributes all 25 names; archive 1 has the same 25, so
            // none remain and it gets no run.
            string[] names = all.Where(taken.Add).ToArray();
            if (names.Length > 0)
            {
                // An empty list stands for the whole archive, so unzip gets no names on its
                // command line. It cannot be confused with nothing to take, which the condition
                // above has excluded.
                mUnzipRuns.Add((archive, names.Length == all.Length ? [] : names));
            }
        }

        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "persistent"), StreamingAssetsPath = Path.Combine(mRoot, "package") });
        _ = new SceneObject("Globals");
        // The largest value, so that no realistic amount of elapsed time reaches it while Install
        // drives the steps.
        DownloadManager.SetupYieldSeconds = double.MaxValue;
        mManager = DownloadManager.Instance!;
        mManager.Init();
        mManager.downloadPatchUrl = "http://127.0.0.1/patchlist.txt";
    }

    /// <summary>
    /// Copies fresh archives in and refills the queue before each iteration, so a run does not
    /// depend on what the last one left of either. The originals in mArchives stay untouched.
    /// </summary>
    [IterationSetup(Targets = [nameof(PipelineInstall), nameof(PipelineInstallOneWorker)])]
    public void PlaceArchives()
    {
        Directory.CreateDirectory(mManager.GetCachedPatchPath());
        foreach (var patch in mPatches)
        {
            File.Copy(Path.Combine(mArchives, patch.fileName), mManager.GetCachedPatchFilePath(patch.fileName), overwrite: true);
        }

        mManager.processingList.Clear();
        mManager.processingList.AddRange(mPatches);
    }

    [Benchmark]
    public void PipelineInstall() => Install();

    /// <summary>The entries unpacked one after another: what unpacking side by side saves.</summary>
    [Benchmark]
    public void PipelineInstallOneWorker()
    {
        // UnpackWorkers is static, so its value is saved and put back even when the installation
        // throws; otherwise PipelineInstall could run with one worker.
        int workers = DownloadManager.UnpackWorkers;
        DownloadManager.UnpackWorkers = 1;
        try
        {
            Install();
        }
        finally
        {
            DownloadManager.UnpackWorkers = workers;
        }
    }

    private void Install()
    {
        // Steps the enumerator by hand and ignores what it yields, so no frame time enters the
        // result. A file error ends the loop early and is then reported as a failure.
        var steps = mManager.SetupPatchs();
        while (steps.MoveNext() && !mManager.fileError)
        {
        }

        if (mManager.fileError)
        {
            throw new InvalidOperationException("the installation failed");
        }
    }

    /// <summary>
    /// Only deletes the folder: unzip creates the target given with -d itself.
    /// </summary>
    [IterationSetup(Targets = [nameof(Unzip), nameof(UnzipThenSync)])]
    public void EmptyUnzipFolder()
    {
        string target = Path.Combine(mRoot, "unzip");
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public void Unzip()
    {
        string target = Path.Combine(mRoot, "unzip");
        foreach (var (archive, names) in mUnzipRuns)
        {
            // -o overwrites without asking, since a prompt would leave the benchmark waiting, and
            // -q suppresses the listing. An empty names list adds no arguments, which makes unzip
            // extract everything.
            Run("unzip", ["-o", "-q", archive, .. names, "-d", target]);
        }
    }

    [Benchmark]
    public void UnzipThenSync()
    {
        Unzip();
        // The file list is read after extraction, so sync receives exactly the files that were
        // written.
        Run("sync", Directory.GetFiles(Path.Combine(mRoot, "unzip"), "*", SearchOption.AllDirectories));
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
        EngineLoop.ResetForTests();
        Directory.Delete(mRoot, recursive: true);
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        using var stream = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        stream.Write(bytes);
    }

    /// <summary>Bytes that compress about as well as bundle data: short random runs repeated.</summary>
    private static byte[] CompressibleBytes(Random random)
    {
        var bytes = new byte[FileBytes];
        // The header has no increment: the inner loop advances i and also stops at the end of the
        // array, so the last run may be cut short.
        for (int i = 0; i < bytes.Length;)
        {
            // The upper bound is exclusive, so a run has 8 to 63 bytes.
            int run = random.Next(8, 64);
            byte value = (byte)random.Next(256);
            for (int j = 0; j < run && i < bytes.Length; j++, i++)
            {
                // Adds 0, 1, 2, 3 in turn, so a run is a repeating group of four bytes that
                // deflate can shorten. The cast wraps: a value of 254 gives 254, 255, 0, 1.
                bytes[i] = (byte)(value + (j & 3));
            }
        }

        return bytes;
    }
}
