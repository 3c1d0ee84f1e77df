using System.Collections;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using Engine;

public sealed partial class DownloadManager
{
    private const int CopyBufferSize = 2048;
    private const string PartialSuffix = ".part";

    /// <summary>The bundle database's file, which the asset bundle manager reads at start-up.</summary>
    private const string BundleDatabaseFileName = "BMData";

    /// <summary>Real seconds the installation runs before it lets a frame pass.</summary>
    internal static double SetupYieldSeconds = 0.1;

    public float setupProgress;

    private readonly Crc32 mEntryCrc = new();
    private long mLastYield;

    public float SetupProgress() => setupProgress;

    /// <summary>
    /// Unpacks every archive newest first (the newest copy of a file wins), moves the files into
    /// the cache with the bundle database last, reloads the database, deletes bundles it no longer
    /// names and records the new version last, so an interrupted installation is simply redone on
    /// the next launch.
    /// </summary>
    public IEnumerator SetupPatchs()
    {
        setupProgress = 0f;
        mLastYield = Stopwatch.GetTimestamp();
        int count = Math.Max(1, GetZipFileCount());
        while (fileError)
        {
            yield return null;
        }

        // The newest copy of each name is the one to unpack; the archives are read side by side after.
        var unpacked = new Dictionary<string, string>(StringComparer.Ordinal);
        var jobs = new List<UnpackJob>();
        for (int i = processingList.Count - 1; i >= 0 && !fileError; i--)
        {
            var patch = processingList[i];
            var archive = OpenArchive(patch);
            if (archive is null)
            {
                continue;
            }

            using (archive)
            {
                foreach (var entry in archive.Entries)
                {
                    if (IsDirectoryEntry(entry) || unpacked.ContainsKey(entry.FullName))
                    {
                        continue;
                    }

                    if (!IsSafeEntryName(entry.FullName))
                    {
                        EngineLog.Error(string.Format("Patch {0} is corrupt: the entry \"{1}\" would land outside the cache", patch.fileName, entry.FullName));
                        FileError = true;
                        break;
                    }

                    string target = GetCachedPatchFilePath(patch.version) + "/" + entry.FullName;
                    unpacked.Add(entry.FullName, target);
                    jobs.Add(new UnpackJob(GetCachedPatchFilePath(patch.fileName), entry.FullName, target));
                }
            }
        }

        if (!fileError)
        {
            // The frames go on while the workers unpack.
            float unpackStart = setupProgress;
            var run = StartUnpack(jobs);
            while (!run.Work.IsCompleted)
            {
                setupProgress = unpackStart + Volatile.Read(ref run.Done) * 0.9f / count;
                yield return null;
            }

            setupProgress = unpackStart + run.Done * 0.9f / count;
            FinishUnpack(run);
            if (YieldDue())
            {
                yield return null;
            }
        }

        // A database that does not load would leave the next launch without any asset, not even
        // the launch screen that could repair it: such a patch puts nothing in place.
        if (!fileError && unpacked.TryGetValue(BundleDatabaseFileName, out string? newDatabase)
            && AssetBundleManager.ReadDatabase(newDatabase, out string? damage) is null)
        {
            EngineLog.Error("The patch's BMData cannot be loaded; nothing is installed: " + damage);
            FileError = true;
        }

        while (fileError)
        {
            yield return null;
        }

        // The bundle database goes in last: a launch that ends before it does finds the old database
        // with the files it names still there, never a new one that names bundles not yet in place.
        foreach (var file in unpacked.OrderBy(f => f.Key == BundleDatabaseFileName))
        {
            if (fileError)
            {
                break;
            }

            CopyFile(file.Value, cacheDataPath + "/" + file.Key);
            setupProgress += 0.1f / count;
            if (YieldDue())
            {
                yield return null;
            }
        }

        yield return null;
        while (fileError)
        {
            yield return null;
        }

        FinishSetup();
        while (fileError)
        {
            yield return null;
        }

        setupProgress = 1f;
    }

    /// <summary>Distinct file names over every archive of the list; 0 (and the file-error flag) when one cannot be read.</summary>
    public int GetZipFileCount()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = processingList.Count - 1; i >= 0; i--)
        {
            using var archive = OpenArchive(processingList[i]);
            if (archive is null)
            {
                return 0;
            }

            foreach (var entry in archive.Entries)
            {
                if (!IsDirectoryEntry(entry))
                {
                    names.Add(entry.FullName);
                }
            }
        }

        return names.Count;
    }

    /// <summary>
    /// Unpacks one entry through <paramref name="buf"/> to a temporary name, checks its length and
    /// CRC against the archive's (the zip reader does not), then moves it to <paramref name="fileName"/>.
    /// </summary>
    public bool UncompressFile(ZipArchiveEntry entry, string fileName, byte[] buf)
    {
        string? error = UnpackEntry(entry, fileName, buf, mEntryCrc);
        if (error is not null)
        {
            EngineLog.Error(error);
            FileError = true;
        }

        return error is null;
    }

    /// <summary>
    /// Puts an unpacked file in its place, replacing the old one. The unpacked copy is deleted
    /// after the installation anyway, so it is moved: a rename, which never leaves a half-written file.
    /// </summary>
    public void CopyFile(string sourceFileName, string targetFileName)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(targetFileName)!);
            File.Move(sourceFileName, targetFileName, overwrite: true);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Copy " + sourceFileName + " to " + targetFileName + " failed: " + ex.Message);
            FileError = true;
        }
    }

    /// <summary>Deletes cached bundle files under "data/" that the bundle database no longer names.</summary>
    public void DeleteCacheBundleFiles()
    {
        string dataDirectory = cacheDataPath + "/data/";
        try
        {
            if (!Directory.Exists(dataDirectory))
            {
                return;
            }

            var bundles = AssetBundleManager.Instance;
            foreach (string file in FilesInsideCache(dataDirectory).ToList())
            {
                // Relative to the cache, not by searching for "data/": the data directory's own path may contain it.
                string bundleName = Path.GetRelativePath(cacheDataPath, file).Replace('\\', '/');
                if (!bundles.IsBundleExit(bundleName))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Delete stale bundles failed: " + ex.Message);
            FileError = true;
        }
    }

    public void DeleteUncompressPatch()
    {
        try
        {
            foreach (var patch in processingList)
            {
                string directory = GetCachedPatchFilePath(patch.version);
                if (Directory.Exists(directory))
                {
                    Directory.Delete(directory, recursive: true);
                }
            }
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
        }
    }

    public void ShowDiskFullMessageBox() => ShowBox(UpdateMessageBox.DiskFull, "UTP_15", "UTP_12", OnDiskFullOkClick);

    public void OnDiskFullOkClick() => Application.Quit();

    private void FinishSetup()
    {
        var bundles = AssetBundleManager.Instance;
        var previous = bundles.mBundles;
        try
        {
            bundles.Reset();
        }
        catch (Exception ex) when (IsArchiveError(ex))
        {
            EngineLog.Error("BMData reload failed: " + ex.Message);
        }

        // A database that did not load would make every installed bundle look stale.
        if (bundles.mBundles is null || ReferenceEquals(previous, bundles.mBundles))
        {
            EngineLog.Error("The installed BMData could not be loaded; the installation is stopped");
            FileError = true;
            return;
        }

        DeleteCacheBundleFiles();
        if (fileError)
        {
            return;
        }

        // A cached file found damaged during this installation asked for every patch again: its
        // mark stays, so the next launch reinstalls from the package's version.
        if (processingList.Count > 0 && !mReinstallPending)
        {
            string installed = processingList[^1].version;
            SaveCacheVersionInfoFile(installed);
            if (fileError)
            {
                return;
            }

            version = installed;
            gameVersion = installed;
            BaseSetting.GameVersion = installed;
        }

        try
        {
            Directory.Delete(GetCachedPatchPath(), recursive: true);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            EngineLog.Error("Delete " + GetCachedPatchPath() + " failed: " + ex.Message);
            FileError = true;
        }
    }

    private ZipArchive? OpenArchive(ProgressData patch)
    {
        string path = GetCachedPatchFilePath(patch.fileName);
        FileStream? stream = null;
        try
        {
            stream = File.OpenRead(path);
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception ex) when (IsArchiveError(ex))
        {
            stream?.Dispose();
            EngineLog.Error("Open patch " + path + " failed: " + ex.Message);
            FileError = true;
            return null;
        }
    }

    /// <summary>
    /// A relative "/"-separated path that stays inside the cache and leaves the pipeline's own
    /// files ("version.txt", "Patch/") alone.
    /// </summary>
    private bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name)
            || name.IndexOfAny(['\\', ':', '\0']) >= 0
            || name.StartsWith("version.txt", StringComparison.Ordinal) || name.StartsWith("Patch/", StringComparison.Ordinal))
        {
            return false;
        }

        string root = Path.GetFullPath(cacheDataPath) + "/";
        return Path.GetFullPath(root + name).StartsWith(root, StringComparison.Ordinal);
    }

    private static bool IsDirectoryEntry(ZipArchiveEntry entry) => entry.FullName.EndsWith('/');

    private static bool IsArchiveError(Exception ex) => IsFileSystemError(ex) || ex is InvalidDataException;

    private bool YieldDue()
    {
        if (Stopwatch.GetElapsedTime(mLastYield).TotalSeconds <= SetupYieldSeconds)
        {
            return false;
        }

        mLastYield = Stopwatch.GetTimestamp();
        return true;
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
        }
    }
}
