/*
 * Runs the installation step by itself on archives that are already in the cache. The constructor
 * writes a small package of version 0.6.0.12625 and launches it; AddArchive then builds zips in
 * the patch folder and appends matching entries to the manager's processingList, which SetupPatchs
 * works through. Successful cases run it to the end and inspect the cache. Broken archives and
 * disk errors go through AssertFileErrorPath, which expects the installation to halt for good with
 * the old version still in force.
 */
using System.IO.Compression;
using System.Text;
using Engine;

namespace Update.Tests;

/// <summary>Installing archives already in the cache: the safe-install rules and the file-error path.</summary>
public sealed class InstallTests : UpdateFixture
{
    private readonly DownloadManager mManager;

    public InstallTests()
    {
        // These two bundles are the state before any patch, so a failed installation must leave
        // the game reading them.
        SyntheticPackage.Write(Streaming, "0.6.0.12625", "{}", new Dictionary<string, string> { ["data/a.bundle"] = "a0", ["data/b.bundle"] = "b0" });
        mManager = Launch();
        // The archives are put into the cache by hand, so this address just fills the field and no
        // server listens for it.
        mManager.downloadPatchUrl = "http://127.0.0.1:9/patchlist.txt";
    }

    [Fact]
    public void AllArchivesAlreadyCachedAreStillUnpackedAndInstalled()
    {
        // The second archive replaces data/a.bundle and leaves the rest alone, so the result is a
        // mix: "a2" from the later archive and "b1" from the earlier one.
        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"), ("data/b.bundle", "b1"), ("BMData", null));
        AddArchive("0.6.0.12800", ("data/a.bundle", "a2"));
        // The entries are marked as existing, so the download counts as complete before anything
        // has run.
        Assert.Equal(1f, mManager.DownloadProgress());

        RunToEnd(mManager.SetupPatchs());

        Assert.Equal("a2", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Cache, "data/a.bundle"))));
        Assert.Equal("b1", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Cache, "data/b.bundle"))));
        Assert.Equal("0.6.0.12800", CachedText("version.txt"));
        Assert.Equal("0.6.0.12800", mManager.GetCacheVersionInfo());
        Assert.False(mManager.FileError);
    }

    [Fact]
    public void CachedBundlesTheNewDatabaseNoLongerNamesAreDeleted()
    {
        // Two stale files at different depths, neither named by the new database, must go;
        // data/sub/kept.bundle shows that a named file in the same subfolder stays.
        Directory.CreateDirectory(Path.Combine(Cache, "data", "sub"));
        File.WriteAllText(Path.Combine(Cache, "data", "b.bundle"), "stale");
        File.WriteAllText(Path.Combine(Cache, "data", "sub", "old.bundle"), "stale");
        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"), ("data/sub/kept.bundle", "k"), ("BMData", null));

        RunToEnd(mManager.SetupPatchs());

        Assert.True(File.Exists(Path.Combine(Cache, "data", "a.bundle")));
        Assert.True(File.Exists(Path.Combine(Cache, "data", "sub", "kept.bundle")));
        Assert.False(File.Exists(Path.Combine(Cache, "data", "b.bundle")));
        Assert.False(File.Exists(Path.Combine(Cache, "data", "sub", "old.bundle")));
    }

    /// <summary>
    /// The names climb out directly, climb out after entering a folder, start at the root or use
    /// backslashes. The last one, version.txt, stays inside the cache but would overwrite the
    /// installed version, and it is refused with the same message.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("data/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("data\\..\\escape.txt")]
    [InlineData("version.txt")]
    public void EntryThatWouldLeaveTheCacheMakesTheArchiveCorrupt(string entryName)
    {
        // A harmless entry comes first, so the test shows that one bad name rejects the whole
        // archive and not just that entry.
        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"), (entryName, "evil"));
        AssertFileErrorPath();
        Assert.False(File.Exists(Path.Combine(Root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Persistent, "escape.txt")));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.Contains("would land outside the cache", StringComparison.Ordinal));
    }

    [Fact]
    public void EntryWhoseBytesDoNotMatchItsCrcMakesTheArchiveCorrupt()
    {
        string path = AddArchive("0.6.0.12700", ("data/a.bundle", "a1-stored-uncompressed"), ("BMData", null));
        byte[] zip = File.ReadAllBytes(path);
        // The entry is stored uncompressed, so its text can be found as plain bytes in the zip.
        int at = zip.AsSpan().IndexOf("a1-stored"u8);
        // Flips one bit, turning "a" (0x61) into "A" (0x41), while the CRC recorded in the zip
        // stays that of the old text.
        zip[at] ^= 0x20;
        File.WriteAllBytes(path, zip);
        // The digest is renewed for the damaged file, so the archive passes the MD5 check and the
        // entry's CRC is left to catch the change.
        mManager.processingList[0].md5 = BMUtility.GetMD5Internal(zip);

        AssertFileErrorPath();
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Uncompress data/a.bundle failed: CRC", StringComparison.Ordinal));
    }

    [Fact]
    public void ArchiveThatIsNotAZipTakesTheFileErrorPath()
    {
        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"));
        // Replaces the archive's content while the entry keeps the digest and size of the real
        // zip.
        File.WriteAllText(mManager.GetCachedPatchFilePath(mManager.processingList[0].fileName), "not a zip");
        AssertFileErrorPath();
    }

    [Fact]
    public void DiskErrorWhileInstallingTakesTheFileErrorPath()
    {
        // A file where the installation needs a directory.
        File.WriteAllText(Path.Combine(Cache, "data"), "in the way");
        // The file created above occupies the name "data", so the bundle's folder cannot be made
        // when the files are put in place.
        AddArchive("0.6.0.12700", ("BMData", null), ("data/a.bundle", "a1"));
        AssertFileErrorPath();
    }

    [Fact]
    public void PatchWhoseDatabaseDoesNotLoadLeavesTheCacheAsItWas()
    {
        // The content is ordinary text, not null, so AddArchive writes it as it is and builds no
        // valid database.
        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"), ("BMData", "not a bundle database"));
        AssertFileErrorPath();
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.Contains("BMData", StringComparison.Ordinal));

        // The next launch must still read a database: without one not even the launch screen opens.
        Restart();
        Launch();
        // The bundle is known from the package's own database, since neither the bad database nor
        // the new bundle reached the cache.
        Assert.True(AssetBundleManager.Instance.IsBundleExit("data/a.bundle"));
        Assert.False(File.Exists(Path.Combine(Cache, "BMData")));
        Assert.False(File.Exists(Path.Combine(Cache, "data", "a.bundle")));
    }

    /// <summary>
    /// The link is either the whole data folder or a subfolder of a real one, so the sweep must
    /// stop both at its starting folder and further down.
    /// </summary>
    [Theory]
    [InlineData("data")]
    [InlineData("data/sub")]
    public void TheStaleBundleSweepNeverFollowsALinkOutOfTheCache(string linkedFolder)
    {
        // Files the player keeps elsewhere, reachable from the cache through a link.
        string outside = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(Path.Combine(outside, "deeper"));
        File.WriteAllText(Path.Combine(outside, "photo.jpg"), "precious");
        File.WriteAllText(Path.Combine(outside, "deeper", "notes.txt"), "precious");
        string link = Path.Combine(Cache, linkedFolder);
        // The link's parent has to exist first: the cache itself in one case, a real data folder
        // in the other.
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, outside);
        // A stale file can be planted just when data is a real folder; through the link it would
        // land among the player's files.
        bool dataIsReal = linkedFolder != "data";
        if (dataIsReal)
        {
            File.WriteAllText(Path.Combine(Cache, "data", "stale.bundle"), "stale");
        }

        AddArchive("0.6.0.12700", ("data/a.bundle", "a1"), ("BMData", null));
        RunToEnd(mManager.SetupPatchs());

        Assert.False(mManager.FileError);
        Assert.Equal("0.6.0.12700", CachedText("version.txt"));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "photo.jpg")));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "deeper", "notes.txt")));
        // The link itself must survive too, not merely the files behind it.
        Assert.True(Directory.Exists(link));
        if (dataIsReal)
        {
            // The cache's own stale files still go.
            Assert.False(File.Exists(Path.Combine(Cache, "data", "stale.bundle")));
        }
    }

    /// <summary>The installation stops for good behind the disk-full box, removes what it unpacked and keeps the archives and the old version.</summary>
    private void AssertFileErrorPath()
    {
        // Expects the archive under test to be the first entry and to have version 0.6.0.12700.
        // The installation is started and not run to its end, because on this path it does not
        // end.
        var setup = Start(mManager.SetupPatchs());
        Assert.True(RunUntil(() => mManager.FileError, 10));
        Host.StepFrames(10);

        Assert.False(setup.IsDone);
        Assert.Equal([UpdateMessageBox.DiskFull], Prompts.Shown);
        // The unpack folder bears the version as its name and must be gone, while the archive
        // beside it stays.
        Assert.False(Directory.Exists(mManager.GetCachedPatchFilePath("0.6.0.12700")));
        Assert.True(File.Exists(mManager.GetCachedPatchFilePath(mManager.processingList[0].fileName)));
        Assert.Equal("0.6.0.12625", CachedText("version.txt"));
        Assert.Empty(Directory.GetFiles(Cache, "*.part", SearchOption.AllDirectories));

        // OK on this box quits the game and does not resume the installation.
        Prompts.PressOk(UpdateMessageBox.DiskFull);
        Assert.True(Application.QuitRequested);
    }

    /// <summary>Writes an archive into the cache's "Patch" folder and lists it; a null content is a "BMData" naming the archive's bundles.</summary>
    private string AddArchive(string version, params (string Name, string? Content)[] entries)
    {
        string fileName = version + ".ad.zip";
        string path = mManager.GetCachedPatchFilePath(fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The zip has to be closed before it is read back below, since its directory of entries is
        // written on closing.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            // These are the names a generated database will list. For data/a.bundle plus a null
            // BMData it names data/a.bundle alone.
            string[] bundles = entries.Where(e => e.Name.StartsWith("data/", StringComparison.Ordinal)).Select(e => e.Name).ToArray();
            foreach (var (name, content) in entries)
            {
                byte[] bytes = content is null ? SyntheticPackage.Database(bundles).ToFileBytes() : Encoding.UTF8.GetBytes(content);
                // The stream closes at the end of each pass; a zip being created allows one open
                // entry at a time.
                using var stream = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                stream.Write(bytes);
            }
        }

        // Digest and size are taken from the finished file, so the entry matches its archive
        // unless a test changes one of them afterwards.
        byte[] archive = File.ReadAllBytes(path);
        var data = new DownloadManager.ProgressData
        {
            version = version, fileName = fileName, url = "http://127.0.0.1:9/" + fileName, md5 = BMUtility.GetMD5Internal(archive),
            size = archive.Length, exists = true, intVersion = DownloadManager.GetVersionFromStr(version),
        };
        // Entries are appended, so the order of the AddArchive calls is the order of the list, and
        // later versions must be added later.
        mManager.processingList.Add(data);
        return path;
    }
}
