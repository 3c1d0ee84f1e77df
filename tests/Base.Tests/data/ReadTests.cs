/// <summary>
/// Checks the direct reads and writes of SQLDataManager against small tables that each test
/// installs through DataFixture. Reads hand each row to a callback in one shared buffer of 4096
/// bytes, so a callback must copy what it wants to keep, and longer rows are not delivered.
/// Failures show up as result codes and logged lines, which the tests compare exactly.
/// </summary>
public sealed class ReadTests : IDisposable
{
    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    [Fact]
    public void GetInfosDeliversEveryRowByAscendingIdThroughTheSharedBuffer()
    {
        // The ids are out of order and one is negative, so ascending delivery cannot come from
        // insertion order. The 4096-byte row fills the buffer exactly and must still be delivered.
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(30, [3]), (-4, [4, 4]), (10, DataFixture.Bytes(4096, 1))])));
        var seen = new List<(int Id, byte[] Bytes)>();

        SQLDataManager.GetInfos("T", (id, buffer, length) =>
        {
            Assert.Same(SQLDataManager.mBuffer, buffer);
            // A range on an array makes a copy. Keeping the buffer itself would leave each entry
            // showing the row read last.
            seen.Add((id, buffer[..length]));
        });

        Assert.Equal([-4, 10, 30], seen.Select(r => r.Id));
        Assert.Equal([4, 4], seen[0].Bytes);
        Assert.Equal(DataFixture.Bytes(4096, 1), seen[1].Bytes);
        Assert.Equal(3, SQLDataManager.GetCount("T"));
        Assert.Empty(mFixture.Errors);
    }

    [Fact]
    public void ARowLongerThanTheBufferIsSkippedWithTwoLines()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1]), (2, DataFixture.Bytes(4097, 2)), (3, [3])])));
        var ids = new List<int>();

        SQLDataManager.GetInfos("T", (id, _, _) => ids.Add(id));

        // Row 3 arrives after the skipped row, so one oversized blob does not end the read.
        Assert.Equal([1, 3], ids);
        Assert.Equal(["sql : SELECT * FROM \"T\"", "blob size = 4097 > 4096, "], mFixture.Errors);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    [InlineData(0, false)]
    public void GetInfoByIdReadsOnlyThatRow(int id, bool found)
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1]), (2, [2, 2])])));
        var seen = new List<int>();

        // Id and length are packed into one number: row 2 with 2 bytes gives 2 * 100 + 2 = 202.
        SQLDataManager.GetInfoByID("T", id, (rowId, buffer, length) => seen.Add(rowId * 100 + length));

        Assert.Equal(found ? [202] : [], seen);
    }

    [Fact]
    public void AMissingTableIsAPrepareError()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf());

        // The statement cannot be prepared, so there is no row for which a callback would be
        // needed.
        SQLDataManager.GetInfos("Nope", null);
        // A missing table counts as 0, just as an empty one would; only the logged line tells them
        // apart.
        Assert.Equal(0, SQLDataManager.GetCount("Nope"));

        Assert.Equal(["Could not prepare SQL statement, error = no such table: Nope", "Could not prepare SQL statement, error = no such table: Nope"], mFixture.Errors);
    }

    [Fact]
    public void ACallbackThatThrowsLeavesNoReadOpenBehind()
    {
        // A read left open would keep the table locked: the next patch could not drop it.
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("T", [(1, [1]), (2, [2])])));
        Action<int, byte[], int> fault = (_, _, _) => throw new InvalidOperationException("game fault");

        Assert.Throws<InvalidOperationException>(() => SQLDataManager.GetInfos("T", fault));
        Assert.Throws<InvalidOperationException>(() => SQLDataManager.GetInfoByID("T", 2, fault));

        // The drop returns 0 only if both interrupted reads have released the table.
        Assert.Equal(0, SQLDataManager.DropTable("T"));
        Assert.Empty(mFixture.Errors);
    }

    [Fact]
    public void WritesReturnTheirResultCodes()
    {
        mFixture.InstallAndOpen(1, DataFixture.TablesOf());

        Assert.Equal(0, SQLDataManager.CreateTable("T"));
        Assert.Equal(1, SQLDataManager.CreateTable("T"));
        // Only the first 2 of the 4 bytes are stored, as the snapshot below confirms.
        Assert.Equal(0, SQLDataManager.UpdateInfo("T", 1, [1, 2, 3, 4], 2));
        // A length beyond the end of the array is refused with -2 and leaves the stored row alone.
        // A missing table gives the same code.
        Assert.Equal(-2, SQLDataManager.UpdateInfo("T", 1, [1], 2));
        Assert.Equal(-2, SQLDataManager.UpdateInfo("Missing", 1, [1], 1));
        // Deleting an absent row and dropping an absent table both count as success, while
        // creating a table twice does not.
        Assert.Equal(0, SQLDataManager.DeleteInfo("T", 99));
        Assert.Equal([1, 2], DataFixture.Snapshot()["T"][1]);
        Assert.Equal(0, SQLDataManager.DeleteInfo("T", 1));
        Assert.Equal(0, SQLDataManager.DropTable("T"));
        Assert.Equal(0, SQLDataManager.DropTable("T"));
        Assert.Equal(1, SQLDataManager.ExecuteSQL("NOT SQL"));
        Assert.Contains("sqlite3_exec, error = near \"NOT\": syntax error, sql = NOT SQL", mFixture.Errors);
    }
}
