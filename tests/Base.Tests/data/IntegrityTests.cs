using AttributeDb;
using Engine;
using SQLitePCL;

/// <summary>
/// Damage inside a table's pages, which the quick look at an open does not see: found by the
/// walk over the whole file after a run that ended while writing (or after a read that met it),
/// then handled like any damage: the packaged database replaces the file and the update is told,
/// so that it brings the patches again.
/// </summary>
public sealed class IntegrityTests : IDisposable
{
    private const int Records = 1260;
    private const int PageSize = 4096;

    private readonly DataFixture mFixture = new();
    private readonly List<string> mReplaced = [];

    public IntegrityTests() => SQLDataManager.DatabaseReplacedCallback = mReplaced.Add;

    public void Dispose()
    {
        SQLDataManager.DatabaseReplacedCallback = null;
        mFixture.Dispose();
    }

    private static string Path => SQLDataManager.DatabasePath;

    private static string WritingMarker => Path + SQLDataManager.WritingMarkerSuffix;

    public static TheoryData<string> Damages => new() { "a leaf page in the middle zeroed", "the table's root page overwritten" };

    /// <summary>An installed database of version 5 whose one table holds 1,260 records of 80 bytes, damaged as asked.</summary>
    private static void InstallDamaged(string damage)
    {
        DatabaseWriter.Write(Path, 5, DataFixture.TablesOf(("CardInfo", [.. Enumerable.Range(1, Records).Select(id => (id, DataFixture.Bytes(80, id)))])));
        using (var file = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite))
        {
            long pages = file.Length / PageSize;
            // Page 1 holds the schema and page 2 the table's root; its leaves follow.
            long page = damage.StartsWith("a leaf", StringComparison.Ordinal) ? pages / 2 : 2;
            file.Position = (page - 1) * PageSize;
            file.Write(damage.StartsWith("a leaf", StringComparison.Ordinal) ? new byte[PageSize] : DataFixture.Bytes(PageSize, 7));
        }

        // The damage is real: a plain read of the table does not give every record.
        _ = SQLDataManager.SQLITE_OK;
        raw.sqlite3_open(Path, out var db);
        raw.sqlite3_prepare_v2(db, "SELECT ID FROM CardInfo", out var rows);
        int read = 0;
        while (raw.sqlite3_step(rows) == raw.SQLITE_ROW)
        {
            read++;
        }

        raw.sqlite3_finalize(rows);
        raw.sqlite3_close(db);
        Assert.True(read < Records, damage + ": " + read + " records still read");
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamageLeftByARunCutShortWhileWritingIsFoundAndThePackagedDatabaseReplacesIt(string damage)
    {
        InstallDamaged(damage);
        File.WriteAllBytes(WritingMarker, []);
        string built = mFixture.PackageDatabase(3, DataFixture.TablesOf(("CardInfo", [(1, [1, 2, 3])])));

        SQLDataManager.Init();

        Assert.True(SQLDataManager.IsDBOpen());
        Assert.Equal(File.ReadAllBytes(built), File.ReadAllBytes(Path));
        Assert.Equal(3, SQLDataManager.GetVersionCode());
        Assert.StartsWith("The installed database " + Path + " is damaged (", Assert.Single(mFixture.Errors));
        Assert.False(File.Exists(WritingMarker));
        // The patches merged into the lost file must come again.
        Assert.StartsWith("the installed attribute database is damaged (", Assert.Single(mReplaced));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void BeforeTheUpdateCheckADamagedDatabaseIsRemovedAndItsPatchesAskedForAgain(string damage)
    {
        InstallDamaged(damage);
        File.WriteAllBytes(WritingMarker, []);
        mFixture.PackageDatabase(3, DataFixture.TablesOf(("CardInfo", [(1, [1, 2, 3])])));

        SQLDataManager.CheckInstalledDatabase();

        Assert.StartsWith("the installed attribute database is damaged (", Assert.Single(mReplaced));
        Assert.False(File.Exists(Path));
        Assert.False(File.Exists(WritingMarker));
        SQLDataManager.Init();
        Assert.Equal(3, SQLDataManager.GetVersionCode());
        Assert.Single(mReplaced);
    }

    [Fact]
    public void AWholeDatabaseLeftWhileWritingIsKeptAndCheckedOnlyOnce()
    {
        DatabaseWriter.Write(Path, 5, DataFixture.TablesOf(("CardInfo", [(1, [9])])));
        File.WriteAllBytes(WritingMarker, []);

        SQLDataManager.CheckInstalledDatabase();
        Assert.False(File.Exists(WritingMarker));
        SQLDataManager.Init();

        Assert.Equal(5, SQLDataManager.GetVersionCode());
        Assert.Empty(mFixture.Errors);
        Assert.Equal(["The installed database " + Path + " was left while writing; it is whole"], mFixture.Log.Messages(LogSeverity.Info));
        Assert.Empty(mReplaced);
    }

    [Fact]
    public void TheWritingMarkerStandsFromTheFirstWriteUntilTheWritesAreOnTheDisk()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1])])));
        Assert.False(File.Exists(WritingMarker));

        // A patch run commits with full syncs: a kill after it cannot hurt its records.
        mFixture.WritePatch("1_2.patch", new PatchWriter().Select("T").Put(2, [2]).ToBytes());
        Assert.True(SQLDataManager.SetupPatch());
        Assert.False(File.Exists(WritingMarker));

        // The game code's own writes are not synced: the marker stays until a clean close.
        Assert.Equal(0, SQLDataManager.UpdateInfo("T", 3, [3], 1));
        Assert.True(File.Exists(WritingMarker));
        SQLDataManager.CloseDB();
        Assert.False(File.Exists(WritingMarker));
    }

    [Theory]
    [InlineData("DELETE")]
    [InlineData("MEMORY")]
    [InlineData("OFF")]
    public void APatchKeepsItsJournalOnDiskWhateverJournalTheGameChoseAndGivesTheChoiceBack(string journal)
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1])])));
        Assert.Equal(0, SQLDataManager.ExecuteSQL("PRAGMA journal_mode=" + journal));
        mFixture.WritePatch("1_2.patch", new PatchWriter().Select("T").Put(1, [2]).Put(2, [3]).ToBytes());
        var journalOnDisk = new List<bool>();
        raw.sqlite3_update_hook(SQLDataManager.mConnection!, (strdelegate_update)((_, _, _, _, _) => journalOnDisk.Add(File.Exists(Path + "-journal"))), null);

        Assert.True(SQLDataManager.SetupPatch());

        raw.sqlite3_update_hook(SQLDataManager.mConnection!, (strdelegate_update?)null, null);
        // Both records and the version: each written with the old page kept on the disk.
        Assert.Equal([true, true, true], journalOnDisk);
        Assert.False(File.Exists(Path + "-journal"));
        Assert.Equal(journal.ToLowerInvariant(), Pragma("journal_mode"));
        Assert.Equal("0", Pragma("synchronous"));
    }

    private static string Pragma(string name)
    {
        Assert.Equal(0, raw.sqlite3_prepare_v2(SQLDataManager.mConnection!, "PRAGMA " + name, out var statement));
        Assert.Equal(raw.SQLITE_ROW, raw.sqlite3_step(statement));
        string value = raw.sqlite3_column_text(statement, 0).utf8_to_string();
        raw.sqlite3_finalize(statement);
        return value;
    }

    [Fact]
    public void AReadThatMeetsDamageHasTheNextStartCheckAndReplaceTheFile()
    {
        InstallDamaged("a leaf page in the middle zeroed");
        mFixture.PackageDatabase(3, DataFixture.TablesOf(("CardInfo", [(1, [1, 2, 3])])));
        SQLDataManager.Init();
        Assert.Equal(5, SQLDataManager.GetVersionCode());

        int read = 0;
        SQLDataManager.GetInfos("CardInfo", (_, _, _) => read++);
        SQLDataManager.CloseDB();

        Assert.True(read < Records);
        Assert.Contains("The installed database " + Path + " reports damage; the next start checks it and replaces it if it is", mFixture.Errors);
        Assert.True(File.Exists(WritingMarker));
        mFixture.Log.Clear();
        SQLDataManager.Init();
        Assert.Equal(3, SQLDataManager.GetVersionCode());
        Assert.Single(mReplaced);
    }
}
