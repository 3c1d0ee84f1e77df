/*
 * Pins down how version text is parsed and compared, and which version the pipeline settles on at
 * launch. The first three theories call DownloadManager's static functions directly. The others
 * arrange version files, cache content or a database on disk and only then call Launch, because
 * that is when the files are read and the cache is kept, cleared or found unusable. The results
 * are read from the manager, from BaseSetting.GameVersion and from the cache itself, which have to
 * agree.
 */
namespace Update.Tests;

public sealed class VersionRulesTests : UpdateFixture
{
    /// <summary>
    /// Outer whitespace is dropped, an empty part vanishes and a part that is no number counts as
    /// 0: "1..2.x.3" gives 1, 2, 0, 3.
    /// </summary>
    [Theory]
    [InlineData(" 0.6.0.12625\r\n", new[] { 0, 6, 0, 12625 })]
    [InlineData("\t1..2.x.3 ", new[] { 1, 2, 0, 3 })]
    [InlineData("", new int[0])]
    public void VersionTextBecomesNumbers(string text, int[] expected) =>
        Assert.Equal(expected, DownloadManager.GetVersionFromStr(text));

    [Theory]
    [InlineData("0.6.0.12625", "0.6.0.12700", true)]
    [InlineData("0.6.0.12700", "0.6.0.12625", false)]
    [InlineData("0.6.0", "0.6.0.1", true)]
    [InlineData("0.6.0.1", "0.6.0", false)]
    [InlineData("0.6.0.1", "0.6.0.1", false)]
    [InlineData("0.6.9.9", "0.7.0.0", true)]
    public void NewerOrder(string a, string b, bool bIsNewer) =>
        Assert.Equal(bIsNewer, DownloadManager.CompareVersion(DownloadManager.GetVersionFromStr(a), DownloadManager.GetVersionFromStr(b)));

    [Theory]
    [InlineData("0.6.0.12625", "0.6.0.12700", true)]
    [InlineData("0.6.0.12625", "0.6.0.12800", true)]
    [InlineData("0.6.0.12625", "0.6.0.12625", false)]
    [InlineData("0.6.0.12625", "0.6.0.100", false)]
    [InlineData("0.6.0.12625", "0.7.0.1", false)]
    [InlineData("0.6.0.12625", "0.6.1.1", true)]
    [InlineData("0.6.0", "0.6.0.1", true)]
    [InlineData("0.6.0.1", "0.6.0", false)]
    [InlineData("0.6", "0.6.1", false)]
    public void PatchableOrder(string current, string patch, bool applies) =>
        Assert.Equal(applies, DownloadManager.ComparePatchVersion(DownloadManager.GetVersionFromStr(current), DownloadManager.GetVersionFromStr(patch)));

    /// <summary>
    /// A cached version wins only when it is newer than the package's. A missing or empty one
    /// loses, and then the patched files are cleared along with it.
    /// </summary>
    [Theory]
    [InlineData("0.6.0.12625", "0.6.0.12700", "0.6.0.12700", true)]
    [InlineData("0.6.1.100", "0.6.0.12700", "0.6.1.100", false)]
    [InlineData("0.6.0.12625", null, "0.6.0.12625", false)]
    [InlineData("0.6.0.12625", "", "0.6.0.12625", false)]
    public void CurrentVersionComesFromCacheUnlessThePackageIsNewer(string package, string? cached, string expected, bool cacheKept)
    {
        File.WriteAllText(Path.Combine(Streaming, "version.txt"), package);
        Directory.CreateDirectory(Path.Combine(Cache, "data"));
        // A marker for earlier patches: whether it survives Launch shows if the cache was kept.
        File.WriteAllText(Path.Combine(Cache, "data", "old.bundle"), "patched");
        if (cached is not null)
        {
            File.WriteAllText(Path.Combine(Cache, "version.txt"), cached);
        }

        var manager = Launch();

        Assert.Equal(expected, manager.GetCacheVersionInfo());
        Assert.Equal(expected, BaseSetting.GameVersion);
        // The chosen version is also written to the cache, even where no cached file existed
        // before.
        Assert.Equal(expected, CachedText("version.txt"));
        Assert.Equal(cacheKept, File.Exists(Path.Combine(Cache, "data", "old.bundle")));
        Assert.False(File.Exists(Path.Combine(Cache, "version.txt.tmp")));
    }

    [Fact]
    public void AVersionAskedForBeforeInitTouchesNoFileAndIsNotKept()
    {
        File.WriteAllText(Path.Combine(Streaming, "version.txt"), "0.6.0.12625");
        Directory.CreateDirectory(Cache);
        File.WriteAllText(Path.Combine(Cache, "version.txt"), "0.6.0.12700");
        var early = DownloadManager.Instance!;
        // The cache already holds a version, so an empty answer shows that the file was not read.
        Assert.Equal(string.Empty, early.GetCacheVersionInfo());

        var manager = Launch();
        // Had the early empty answer been remembered, this would still be empty after Init.
        Assert.Equal("0.6.0.12700", manager.GetCacheVersionInfo());
        Assert.Equal("0.6.0.12700", BaseSetting.GameVersion);
    }

    [Fact]
    public void WithoutAPackageVersionFileTheBuildSettingStandsIn()
    {
        // No version.txt is written in this test, so the setting is the only source left.
        BaseSetting.gameVersion = "0.6.0.5";
        Assert.Equal("0.6.0.5", Launch().GetCacheVersionInfo());
    }

    [Theory]
    [InlineData(true, "0.6.0.12625")]
    [InlineData(false, "0.6.2.0")]
    public void ADamagedAttributeDatabaseTakesTheCachedVersionBackSoItsPatchesComeAgain(bool damaged, string expected)
    {
        File.WriteAllText(Path.Combine(Streaming, "version.txt"), "0.6.0.12625");
        Directory.CreateDirectory(Path.Combine(Cache, "data"));
        File.WriteAllText(Path.Combine(Cache, "version.txt"), "0.6.2.0");
        File.WriteAllText(Path.Combine(Cache, "data", "newer.bundle"), "patched");
        // The path is static state, so it is cleared to be worked out again for this test's cache,
        // which the StartsWith below confirms.
        SQLDataManager.mDatabasePath = string.Empty;
        string path = SQLDataManager.DatabasePath;
        Assert.StartsWith(Cache + "/attribute/", path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (damaged)
        {
            // Zeros lack the header that SQLite requires at the start of a database file.
            File.WriteAllBytes(path, new byte[8192]);
        }
        else
        {
            _ = SQLDataManager.SQLITE_OK;
            SQLitePCL.raw.sqlite3_open(path, out var db);
            // Creating the version table gives the undamaged case a real database, not just an
            // empty file.
            SQLitePCL.raw.sqlite3_exec(db, SQLSchema.VersionTableSql);
            SQLitePCL.raw.sqlite3_close(db);
        }

        var manager = Launch();

        Assert.Equal(expected, manager.GetCacheVersionInfo());
        Assert.Equal(expected, CachedText("version.txt"));
        // The damaged file goes (the game's open installs the packaged one); a whole one stays.
        Assert.Equal(!damaged, File.Exists(path));
        // The cache stays as it is: the archives fetched again overwrite what they bring.
        Assert.True(File.Exists(Path.Combine(Cache, "data", "newer.bundle")));
        Assert.False(manager.fileError);
        // Both are static and would otherwise carry this test's path and callback into later
        // tests.
        SQLDataManager.mDatabasePath = string.Empty;
        SQLDataManager.DatabaseReplacedCallback = null;
    }

    [Fact]
    public void CacheThatCannotBeCreatedStopsTheUpdateCheckWithABoxThatSaysSo()
    {
        // A file where the cache directory belongs; the package has a version of its own.
        File.WriteAllText(Path.Combine(Streaming, "version.txt"), "0.6.0.12625");
        // A file under this name makes it impossible to create the directory.
        File.WriteAllText(Cache, "not a directory");
        var manager = Launch();
        Assert.True(manager.fileError);
        Assert.Contains("cannot be created", manager.CacheProblem);
        // The package's version still holds in memory although nothing can be stored.
        Assert.Equal("0.6.0.12625", manager.GetCacheVersionInfo());
        Assert.Equal("0.6.0.12625", BaseSetting.GameVersion);

        // The check says what is wrong and goes no further: no list is fetched, so an empty
        // version can never be taken for an old one that the store must replace.
        BaseSetting.CopyBufferPackUrl = "http://127.0.0.1:9/packlist.txt";
        // Both list addresses are set, so the check cannot be stopping merely for want of
        // something to fetch.
        BaseSetting.CopyBufferPatchUrl = "http://127.0.0.1:9/patchlist.txt";
        var check = Start(manager.StartDownloadConfig());
        Host.StepFrames(30);
        // After 30 frames the check still waits on its prompt, which must have been shown exactly
        // once.
        Assert.False(check.IsDone);
        Assert.Equal([UpdateMessageBox.CacheUnusable], Prompts.Shown);
        Assert.Null(manager.curConfigWWW);
        Assert.Contains(Log.Messages(Engine.LogSeverity.Error), m => m.StartsWith("Update: the update check cannot run: the cache directory ", StringComparison.Ordinal));
        // The file in the way belongs to someone else as far as the pipeline knows, so it must be
        // left as it was.
        Assert.Equal("not a directory", File.ReadAllText(Cache));
    }
}
