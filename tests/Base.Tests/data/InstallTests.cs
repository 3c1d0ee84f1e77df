/*
 * Exercises how SQLDataManager.Init settles on a database file: it keeps a readable installed one
 * and otherwise copies the one for the language out of the package. Most tests lay files into the
 * fixture's folders first, then call Init, then compare the version, the file's bytes and the
 * logged errors. Version numbers tell the sources apart: packaged files carry 3 or 1, installed
 * ones 5. SQLDataManager is static, so its state outlives a test object, and the fixture is
 * disposed after each test.
 */
using AttributeDb;
using Engine;

public sealed class InstallTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a fixture of
    /// its own.
    /// </summary>
    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>Ships a database of version 3 with one CardInfo record in the package; its file.</summary>
    private string WritePackagedDatabase() => mFixture.PackageDatabase(3, DataFixture.TablesOf(("CardInfo", [(1, [1, 2, 3])])));

    [Fact]
    public void FreshInstallCopiesThePackagedDatabaseAndOpensIt()
    {
        string built = WritePackagedDatabase();

        SQLDataManager.Init();

        Assert.True(SQLDataManager.IsDBOpen());
        Assert.Equal(Path.Combine(mFixture.Persistent, "Cached", "attribute", "enUS", "data.bytes"), SQLDataManager.DatabasePath);
        // The copy is compared byte for byte, so an install that rewrote the file while opening it
        // would fail here.
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(SQLDataManager.DatabasePath));
        Assert.Equal(3, SQLDataManager.GetVersionCode());
        Assert.Equal(1, SQLDataManager.GetCount("CardInfo"));
        Assert.Empty(mFixture.Errors);
    }

    [Fact]
    public void AnInstalledDatabaseIsNeverReplacedByThePackagedOne()
    {
        mFixture.InstallAndOpen(5, DataFixture.TablesOf(("CardInfo", [(1, [9])])));
        // Closed so that the Init calls below have to open the installed file again.
        SQLDataManager.CloseDB();
        string built = Path.Combine(mFixture.Package, "built.db");
        // The packaged version 1 is lower than the installed 5, so reading 5 at the end shows
        // which file is in use. The second Init covers a call made while the database is already
        // open.
        DatabaseWriter.Write(built, 1, DataFixture.TablesOf());
        Directory.CreateDirectory(Path.Combine(mFixture.Package, "data"));
        DatabaseBundle.Write(mFixture.Package, DataFixture.CryptBundle, [(DataFixture.Language, built)]);

        SQLDataManager.Init();
        SQLDataManager.Init();

        Assert.Equal(5, SQLDataManager.GetVersionCode());
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("empty")]
    [InlineData("cut in half")]
    [InlineData("only its header")]
    public void ADamagedInstalledDatabaseIsReplacedByThePackagedOne(string damage)
    {
        // Only patches change an installed database, so a damaged one kept as it is would stay
        // unreadable at every later start.
        DatabaseWriter.Write(SQLDataManager.DatabasePath, 5, DataFixture.TablesOf(("CardInfo", [.. Enumerable.Range(1, 40).Select(id => (id, DataFixture.Bytes(500, id)))])));
        byte[] whole = File.ReadAllBytes(SQLDataManager.DatabasePath);
        // The four kinds fail in different ways: 8,192 bytes of other content, a file of length
        // zero, a valid start whose later pages are gone, and the first 100 bytes, which is the
        // size of SQLite's file header without any table.
        File.WriteAllBytes(SQLDataManager.DatabasePath, damage switch
        {
            "not a database" => DataFixture.Bytes(8192, 3),
            "empty" => [],
            "cut in half" => whole[..(whole.Length / 2)],
            _ => whole[..100],
        });
        string built = WritePackagedDatabase();

        SQLDataManager.Init();

        Assert.True(SQLDataManager.IsDBOpen());
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(SQLDataManager.DatabasePath));
        Assert.Equal(3, SQLDataManager.GetVersionCode());
        Assert.Equal(1, SQLDataManager.GetCount("CardInfo"));
        // Assert.Single hands back the one element, so this also demands that the damage is logged
        // once and nothing else is.
        Assert.StartsWith("The installed database " + SQLDataManager.DatabasePath + " is damaged (", Assert.Single(mFixture.Errors));
    }

    [Fact]
    public void AMissingBundleLeavesNoDatabaseAndEveryOperationSaysSo()
    {
        SQLDataManager.Init();

        Assert.False(SQLDataManager.IsDBOpen());
        Assert.False(File.Exists(SQLDataManager.DatabasePath));
        Assert.Contains(string.Format("LoadFromFile error, fileName = {0}", mFixture.Package + "/data/sqlitedata"), mFixture.Errors);
        // Emptied so that the check at the end sees the errors of the calls below and not those of
        // the failed Init.
        mFixture.Log.Clear();
        int rows = 0;
        SQLDataManager.GetInfos("CardInfo", (_, _, _) => rows++);
        SQLDataManager.GetInfoByID("CardInfo", 1, (_, _, _) => rows++);
        Assert.Equal(0, rows);
        // Without a database each call has its own way to fail: the readers do not invoke their
        // callback, UpdateInfo returns -1, the version reads as 0 and SetupPatch returns false.
        Assert.Equal(-1, SQLDataManager.UpdateInfo("CardInfo", 1, [1], 1));
        Assert.Equal(0, SQLDataManager.GetVersionCode());
        Assert.False(SQLDataManager.SetupPatch());
        Assert.All(mFixture.Errors, line => Assert.Equal("SQLite database is not open", line));
    }

    [Fact]
    public void ABundleWithoutTheLanguageLogsTheAssetName()
    {
        string built = Path.Combine(mFixture.Package, "built.db");
        DatabaseWriter.Write(built, 1, DataFixture.TablesOf());
        Directory.CreateDirectory(Path.Combine(mFixture.Package, "data"));
        // The bundle itself is valid but holds zhCN alone, so the load gets past the file and
        // fails at the asset for enUS.
        DatabaseBundle.Write(mFixture.Package, DataFixture.CryptBundle, [("zhCN", built)]);

        SQLDataManager.Init();

        Assert.False(SQLDataManager.IsDBOpen());
        Assert.False(File.Exists(SQLDataManager.DatabasePath));
        Assert.Contains("ab.LoadAsset error, fileName = Assets/SQLiteData/enUS/data.bytes", mFixture.Errors);
    }

    [Fact]
    public void TheDatabasePathIsFixedAtFirstUse()
    {
        string first = SQLDataManager.DatabasePath;
        // The language is part of the path, so a path worked out anew on each call would now point
        // to another folder.
        BaseSetting.Language = "zhCN";
        Assert.Equal(first, SQLDataManager.DatabasePath);
    }

    [Fact]
    public void AVersionTableIsOptional()
    {
        // Built with plain SQLite calls to get a valid file that has no Version table. It must
        // open without being taken for damaged, read as version 0, and still accept a version:
        // after SetVersionCode(4) the code reads 4.
        Directory.CreateDirectory(mFixture.DatabaseFolder);
        SQLitePCL.raw.sqlite3_open(SQLDataManager.DatabasePath, out var db);
        SQLitePCL.raw.sqlite3_exec(db, "CREATE TABLE t (ID INTEGER PRIMARY KEY, Value BLOB)");
        SQLitePCL.raw.sqlite3_close(db);

        SQLDataManager.Init();

        Assert.Equal(0, SQLDataManager.GetVersionCode());
        Assert.Equal(0, SQLDataManager.SetVersionCode(4));
        Assert.Equal(4, SQLDataManager.GetVersionCode());
    }
}
