using System.Diagnostics;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Update;

/// <summary>
/// Installing two patch archives (about 24 MB unpacked): the pipeline's unpack, CRC check and
/// move into the cache, against Debian's unzip extracting the same archives in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class PatchInstallBenchmarks
{
    private const int FilesPerArchive = 24;
    private const int FileBytes = 512 * 1024;

    private string mRoot = string.Empty;
    private string mArchives = string.Empty;
    private DownloadManager mManager = null!;
    private readonly List<DownloadManager.ProgressData> mPatches = new();

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "bench-install-" + Guid.NewGuid().ToString("N"));
        mArchives = Path.Combine(mRoot, "archives");
        Directory.CreateDirectory(mArchives);
        var random = new Random(7);
        for (int version = 1; version <= 2; version++)
        {
            string name = "0.6.0." + version + ".ad.zip";
            string[] bundles = Enumerable.Range(0, FilesPerArchive).Select(i => $"data/b{i}.bundle").ToArray();
            using (var zip = ZipFile.Open(Path.Combine(mArchives, name), ZipArchiveMode.Create))
            {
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

        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        _ = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "persistent"), StreamingAssetsPath = Path.Combine(mRoot, "package") });
        _ = new SceneObject("Globals");
        DownloadManager.SetupYieldSeconds = double.MaxValue;
        mManager = DownloadManager.Instance!;
        mManager.Init();
        mManager.downloadPatchUrl = "http://127.0.0.1/patchlist.txt";
    }

    [IterationSetup(Target = nameof(PipelineInstall))]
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
    public void PipelineInstall()
    {
        var steps = mManager.SetupPatchs();
        while (steps.MoveNext() && !mManager.fileError)
        {
        }

        if (mManager.fileError)
        {
            throw new InvalidOperationException("the installation failed");
        }
    }

    [Benchmark(Baseline = true)]
    public void Unzip()
    {
        string target = Path.Combine(mRoot, "unzip");
        foreach (var patch in mPatches)
        {
            using var process = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", Path.Combine(mArchives, patch.fileName), "-d", target])
            {
                UseShellExecute = false,
            })!;
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException("unzip failed with " + process.ExitCode);
            }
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
        for (int i = 0; i < bytes.Length;)
        {
            int run = random.Next(8, 64);
            byte value = (byte)random.Next(256);
            for (int j = 0; j < run && i < bytes.Length; j++, i++)
            {
                bytes[i] = (byte)(value + (j & 3));
            }
        }

        return bytes;
    }
}
