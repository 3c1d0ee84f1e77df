/*
 * Covers the choice and order of patch files, which are named from_to.patch after the versions
 * they lead between. Init and SetupPatch go through the files in the patch folder, while
 * MergePatchFile takes a single one by name. A patch is merged when its first number equals the
 * database's version, and the version then becomes its second number. Merged files are deleted,
 * whereas a failed one stays for a later run. The tests read the outcome from the version, the
 * table snapshot, the files left and the log.
 */
using AttributeDb;
using Engine;

public sealed class PatchChainTests : IDisposable
{
    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// The smallest useful patch: it selects the table and puts one record whose value is a single
    /// byte.
    /// </summary>
    private static byte[] PutPatch(string table, int id, byte value) => new PatchWriter().Select(table).Put(id, [value]).ToBytes();

    [Fact]
    public void StalePatchesAreDeletedAndTheRestAppliedInOrder()
    {
        mFixture.InstallAndOpen(5, DataFixture.TablesOf(("T", [])));
        SQLDataManager.CloseDB();
        // The files are written out of order on purpose. Both live patches put record 1, so the
        // value 7 at the end proves that 5_6 ran before 6_7; 4_5 leads to a version already
        // reached and would leave a record 4 if it were applied.
        string stale = mFixture.WritePatch("4_5.patch", PutPatch("T", 4, 4));
        string second = mFixture.WritePatch("6_7.patch", PutPatch("T", 1, 7));
        string first = mFixture.WritePatch("5_6.patch", PutPatch("T", 1, 6));
        mFixture.Log.Clear();

        SQLDataManager.Init();

        Assert.Equal(7, SQLDataManager.GetVersionCode());
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(first));
        Assert.False(File.Exists(second));
        var rows = DataFixture.Snapshot()["T"];
        Assert.Equal([1], rows.Keys);
        Assert.Equal([7], rows[1]);
        Assert.Equal(["MergePatchFile success, fileName = 5_6.patch", "MergePatchFile success, fileName = 6_7.patch"], mFixture.Log.Messages(LogSeverity.Info));
        Assert.Empty(mFixture.Errors);
    }

    [Fact]
    public void AGapStopsTheChainAndKeepsTheFiles()
    {
        // The database is at 6 and the lowest patch starts at 7, so nothing can be merged. The
        // error list names 7_9.patch alone, which shows that 9_10.patch was not tried after the
        // failure.
        mFixture.InstallAndOpen(6, DataFixture.TablesOf(("T", [])));
        SQLDataManager.CloseDB();
        string gap = mFixture.WritePatch("7_9.patch", PutPatch("T", 1, 9));
        string later = mFixture.WritePatch("9_10.patch", PutPatch("T", 1, 10));

        SQLDataManager.Init();

        Assert.Equal(6, SQLDataManager.GetVersionCode());
        Assert.True(File.Exists(gap));
        Assert.True(File.Exists(later));
        Assert.Equal(
            ["data.bytes curCode != fromCode, curCode = 6, fromCode = 7, fileName = 7_9.patch", "MergePatchFile error, fileName = 7_9.patch"],
            mFixture.Errors);
        Assert.Empty(DataFixture.Snapshot()["T"]);
    }

    /// <summary>
    /// A part that is missing or not a number counts as 0, and a bad first part leaves the second
    /// at 0 too: x_9 is reported as 0 and 0, not 0 and 9. In each case the first code is not below
    /// the second, which is the test for rejection.
    /// </summary>
    [Theory]
    [InlineData("9_9.patch", 9, 9)]
    [InlineData("9_8.patch", 9, 8)]
    [InlineData("9.patch", 0, 0)]
    [InlineData("9_x.patch", 9, 0)]
    [InlineData("x_9.patch", 0, 0)]
    public void ANameThatDoesNotMoveForwardIsRejected(string name, int fromCode, int toCode)
    {
        mFixture.InstallAndOpen(0, DataFixture.TablesOf(("T", [])));
        mFixture.WritePatch(name, PutPatch("T", 1, 1));
        mFixture.Log.Clear();

        Assert.False(SQLDataManager.MergePatchFile(name));

        Assert.Equal([string.Format("file name version error, fromCode >= toCode, fromCode = {0}, toCode = {1}, fileName = {2}", fromCode, toCode, name)], mFixture.Errors);
        Assert.Empty(DataFixture.Snapshot()["T"]);
    }

    [Fact]
    public void APatchThatFillsTheDiskChangesNothingAndIsAppliedOnceThereIsRoom()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1])])));
        // Record 1 is small and comes first, so it can be written before record 2 runs out of
        // room. Finding its old value [1] afterwards shows that the whole patch was rolled back.
        // Three pages of 4,096 bytes hold 12,288 bytes, far fewer than the 200,000 needed.
        string patch = mFixture.WritePatch("1_2.patch", new PatchWriter().Select("T").Put(1, [2]).Put(2, DataFixture.Bytes(200_000, 2)).ToBytes());
        // The database may not grow: its writes fail as on a full disk.
        Assert.Equal(0, SQLDataManager.ExecuteSQL("PRAGMA max_page_count = 3"));

        Assert.False(SQLDataManager.SetupPatch());

        Assert.True(File.Exists(patch));
        Assert.Equal(1, SQLDataManager.GetVersionCode());
        DataFixture.AssertSame(DataFixture.TablesOf(("T", [(1, [1])])), DataFixture.Snapshot());
        Assert.Equal(0, SQLDataManager.ExecuteSQL("PRAGMA max_page_count = 1000000"));

        Assert.True(SQLDataManager.SetupPatch());

        Assert.False(File.Exists(patch));
        Assert.Equal(2, SQLDataManager.GetVersionCode());
        Assert.Equal([2], DataFixture.Snapshot()["T"][1]);
    }

    [Theory]
    [InlineData("no room", true)]
    [InlineData("cut short", false)]
    public void OnlyARunStoppedForLackOfRoomSaysSo(string failure, bool outOfRoom)
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1])])));
        byte[] patch = new PatchWriter().Select("T").Put(2, DataFixture.Bytes(200_000, 2)).ToBytes();
        // The cut patch lacks its last byte, so it fails for its content while the database has
        // all the room it needs.
        mFixture.WritePatch("1_2.patch", failure == "no room" ? patch : patch[..^1]);
        if (failure == "no room")
        {
            Assert.Equal(0, SQLDataManager.ExecuteSQL("PRAGMA max_page_count = 3"));
        }

        Assert.False(SQLDataManager.SetupPatch());

        Assert.Equal(outOfRoom, SQLDataManager.PatchOutOfRoom);
        Assert.Equal(0, SQLDataManager.ExecuteSQL("PRAGMA max_page_count = 1000000"));
        // The whole patch goes back under the same name with the page limit lifted. Its success
        // must also clear PatchOutOfRoom, or a past shortage would be reported for a run that went
        // well.
        mFixture.WritePatch("1_2.patch", patch);
        Assert.True(SQLDataManager.SetupPatch());
        Assert.False(SQLDataManager.PatchOutOfRoom);
    }

    [Fact]
    public void TextAfterASecondUnderscoreIsIgnored()
    {
        mFixture.InstallAndOpen(2, DataFixture.TablesOf(("T", [])));
        // The name gives 2 and 3 as its versions; "hotfix" plays no part.
        mFixture.WritePatch("2_3_hotfix.patch", PutPatch("T", 1, 3));

        Assert.True(SQLDataManager.SetupPatch());

        Assert.Equal(3, SQLDataManager.GetVersionCode());
    }

    [Fact]
    public void APatchInASubfolderIsAppliedAndDeletedWhereItLies()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [])));
        // The search goes into subfolders, and the deletion has to use the path found there, not
        // the bare file name.
        string nested = mFixture.WritePatch("update/1_2.patch", PutPatch("T", 1, 2));

        Assert.True(SQLDataManager.SetupPatch());

        Assert.Equal(2, SQLDataManager.GetVersionCode());
        Assert.False(File.Exists(nested));
    }

    [Fact]
    public void AMissingFileIsAnOpenError()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf());
        mFixture.Log.Clear();

        Assert.False(SQLDataManager.MergePatchFile("1_2.patch"));

        Assert.Equal(["open file error, fileName = 1_2.patch"], mFixture.Errors);
        Assert.Equal(1, SQLDataManager.GetVersionCode());
    }

    [Fact]
    public void TheCurrentTableCarriesOverToTheNextPatchFile()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("A", []), ("B", [])));
        mFixture.WritePatch("1_2.patch", new PatchWriter().Select("B").Put(1, [1]).ToBytes());
        // This patch has no Select, so its record goes to the table the previous file left
        // selected. Record 2 must therefore land in B, and A stays empty.
        mFixture.WritePatch("2_3.patch", new PatchWriter().Put(2, [2]).ToBytes());

        Assert.True(SQLDataManager.SetupPatch());

        Assert.Equal([1, 2], DataFixture.Snapshot()["B"].Keys);
        Assert.Empty(DataFixture.Snapshot()["A"]);
    }
}
