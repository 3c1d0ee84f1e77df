/*
 * Checks how SQLDataManager.MergePatchFile turns the bytes of a binary patch into changes to a
 * database. Tests build the bytes with PatchWriter, or by hand through Named and Put where a
 * record has to break the rules. Apply then installs the base tables at version 1, merges the
 * bytes as 1_2.patch and returns the result, a snapshot of the tables and the version. Patches
 * that must be refused end in AssertUntouched, because a failed merge may change neither the
 * tables nor the version.
 */
using System.Buffers.Binary;
using System.Text;
using AttributeDb;

/// <summary>What the parser does with each kind of record, well formed and not, on a real database.</summary>
public sealed class PatchParserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a fixture of
    /// its own and Dispose ends it.
    /// </summary>
    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// Each row is an id with its bytes. The ids matter to the tests below: 1 and 2 exist in
    /// CardInfo, so a put of 2 replaces a row, while a put of 3 adds one.
    /// </summary>
    private static readonly Tables sm_base = DataFixture.TablesOf(("CardInfo", [(1, [1]), (2, [2])]), ("SkillInfo", [(7, [7])]));

    /// <summary>Applies <paramref name="patch"/> as 1_2.patch to the base database; the result and the database after.</summary>
    private (bool Applied, Tables After, int Version) Apply(byte[] patch)
    {
        mFixture.InstallAndOpen(1, sm_base);
        mFixture.WritePatch("1_2.patch", patch);
        // Clearing after the install leaves only lines logged by the merge, which the tests then
        // check through Errors.
        mFixture.Log.Clear();
        bool applied = SQLDataManager.MergePatchFile("1_2.patch");
        return (applied, DataFixture.Snapshot(), SQLDataManager.GetVersionCode());
    }

    private void AssertUntouched((bool Applied, Tables After, int Version) result)
    {
        Assert.False(result.Applied);
        // The version must stay at 1 as well; a refused patch that still raised it would count as
        // applied.
        Assert.Equal(1, result.Version);
        DataFixture.AssertSame(sm_base, result.After);
        Assert.Contains(mFixture.Errors, line => line.StartsWith("MergePatchFile error, fileName = 1_2.patch, info = ", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryKindOfRecordIsApplied()
    {
        var patch = new PatchWriter()
            .Select("CardInfo").Put(2, [20]).Put(3, [30]).Delete(1)
            .Drop("SkillInfo")
            .Create("ShopItemInfo").Put(5, [5, 5])
            .ToBytes();

        var result = Apply(patch);

        Assert.True(result.Applied);
        Assert.Equal(2, result.Version);
        DataFixture.AssertSame(DataFixture.TablesOf(("CardInfo", [(2, [20]), (3, [30])]), ("ShopItemInfo", [(5, [5, 5])])), result.After);
        // A create record also makes its table the current one, which is why the put that follows
        // it needs no select.
        Assert.Equal("ShopItemInfo", SQLDataManager.mCurInfoName);
    }

    /// <summary>
    /// The sizes lie on both sides of the 2048-byte read, so a blob may fit in one read, fill it or
    /// need many of them.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(2048)]
    [InlineData(4096)]
    [InlineData(5000)]
    [InlineData(70000)]
    public void SmallAndBigRecordsAreAppliedWhole(int size)
    {
        var record = DataFixture.Bytes(size, size);

        var result = Apply(new PatchWriter().Select("CardInfo").Put(9, record).Put(10, [10]).ToBytes());

        Assert.True(result.Applied);
        Assert.Equal(record, result.After["CardInfo"][9]);
        // The small record behind the big one shows that parsing resumes at the exact byte where
        // the blob ends.
        Assert.Equal([10], result.After["CardInfo"][10]);
    }

    public static TheoryData<int> ReadBoundaries()
    {
        // Padding that puts the 2048-byte read boundary in front of, inside and behind the
        // name, the header and the blob of the record after it.
        var data = new TheoryData<int>();
        for (int shift = -14; shift <= 6; shift++)
        {
            data.Add(shift);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ReadBoundaries))]
    public void RecordsSplitAcrossReadsAreParsedOnceTheRestArrives(int shift)
    {
        // 1 opcode + "CardInfo\0" + a put of (9 + padding) bytes, then the record under test.
        int padding = 2048 - 10 - 9 + shift - 12;
        // The create record is 12 bytes long (opcode, ten letters, zero), so the put after it
        // starts at offset 2048 + shift. With shift 0 the boundary falls between the two records.
        // From 1 to 6 it cuts the name, from -8 to -1 the nine-byte header; at -9 it falls between
        // header and blob, and from -14 to -10 inside the blob.
        var blob = DataFixture.Bytes(40, shift + 100);
        var patch = new PatchWriter()
            .Select("CardInfo").Put(3, new byte[padding])
            .Create("Split\"Name").Put(4, blob)
            .ToBytes();

        var result = Apply(patch);

        Assert.True(result.Applied);
        Assert.Equal(blob, result.After["Split\"Name"][4]);
        Assert.Equal(padding, result.After["CardInfo"][3].Length);
    }

    [Fact]
    public void BytesThatAreNoOpcodeAreSkipped()
    {
        var patch = new List<byte> { 6, 200, 255 };
        // The last byte is the end record; it is cut off here because parsing would stop at it and
        // never reach the delete below.
        patch.AddRange(new PatchWriter().Select("CardInfo").Put(3, [3]).ToBytes()[..^1]);
        // 5000 bytes span more than two reads, so skipping has to carry on across read boundaries.
        patch.AddRange(Enumerable.Repeat((byte)0xEE, 5000));
        patch.AddRange(new PatchWriter().Delete(2).ToBytes());

        var result = Apply([.. patch]);

        Assert.True(result.Applied);
        // Row 2 is gone although the second writer selected no table: the current table survives
        // the skipped bytes.
        Assert.Equal([1, 3], result.After["CardInfo"].Keys);
    }

    [Fact]
    public void NothingAfterTheEndRecordIsApplied()
    {
        // The first ToBytes keeps its end record, so the delete of row 1 lies behind the end and
        // must have no effect.
        var patch = new PatchWriter().Select("CardInfo").Put(3, [3]).ToBytes()
            .Concat(new PatchWriter().Delete(1).ToBytes()).ToArray();

        var result = Apply(patch);

        Assert.True(result.Applied);
        Assert.Equal([1, 2, 3], result.After["CardInfo"].Keys);
    }

    [Fact]
    public void APatchCutAnywhereLeavesTheDatabaseAsItWas()
    {
        var whole = new PatchWriter().Select("CardInfo").Put(3, [3, 3, 3]).Delete(1).Create("New").Put(1, [1]).ToBytes();
        // The longest cut lacks only the end record, so a patch whose changes are all complete is
        // still refused without it.
        for (int length = 0; length < whole.Length; length++)
        {
            AssertUntouched(Apply(whole[..length]));
            // The database is closed before its file is deleted, so that each cut starts from a
            // new install and not from what the last round left.
            SQLDataManager.CloseDB();
            File.Delete(SQLDataManager.DatabasePath);
        }
    }

    public static TheoryData<string, byte[]> MalformedRecords() => new()
    {
        { "put with id 0", Put(0, 1, [1]) },
        { "put with size 0", Put(3, 0, []) },
        { "put with a negative size", Put(3, -5, [1]) },
        { "put bigger than the file", Put(3, int.MaxValue, [1]) },
        { "delete with id 0", [(byte)PatchOpcode.DeleteRecord, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(MalformedRecords))]
    public void AMalformedRecordFailsTheWholePatch(string _, byte[] record)
    {
        // Valid changes stand on both sides of the bad record. Row 3 must be rolled back and row 2
        // must survive, so skipping just the bad record would fail the test.
        byte[] patch = [.. new PatchWriter().Select("CardInfo").Put(3, [3]).ToBytes()[..^1], .. record, .. new PatchWriter().Delete(2).ToBytes()];

        AssertUntouched(Apply(patch));
    }

    /// <summary>
    /// The lower-case "version" shows that the check for reserved names ignores letter case.
    /// </summary>
    [Theory]
    [InlineData("Version")]
    [InlineData("version")]
    [InlineData("sqlite_master")]
    [InlineData("")]
    public void ReservedTableNamesFailThePatch(string name)
    {
        // The put and the end record are well formed, which leaves the name as the only reason for
        // the refusal.
        AssertUntouched(Apply(Named(PatchOpcode.SelectTable, name).Concat(Put(1, 1, [1])).Append((byte)PatchOpcode.End).ToArray()));
    }

    [Theory]
    [InlineData("a\"b")]
    [InlineData("x\"; DROP TABLE CardInfo; --")]
    [InlineData("Robert'); DROP TABLE CardInfo;--")]
    [InlineData("\"")]
    [InlineData("CardInfo\" (ID) VALUES (1); --")]
    public void TableNamesWithQuotesOrSqlAreOnlyNames(string name)
    {
        var result = Apply(new PatchWriter().Create(name).Put(1, [42]).Select("CardInfo").Put(5, [5]).ToBytes());

        Assert.True(result.Applied);
        Assert.Equal([42], result.After[name][1]);
        // Rows 1 and 2 are still there, so no SQL inside the name was run against CardInfo.
        Assert.Equal([1, 2, 5], result.After["CardInfo"].Keys);
        // The same name then goes through the count, read and drop calls, since each puts it into
        // a statement of its own.
        Assert.Equal(1, SQLDataManager.GetCount(name));
        byte[]? read = null;
        SQLDataManager.GetInfoByID(name, 1, (_, buffer, length) => read = buffer[..length]);
        Assert.Equal([42], read);
        Assert.Equal(0, SQLDataManager.DropTable(name));
        Assert.False(DataFixture.Snapshot().ContainsKey(name));
    }

    [Fact]
    public void APutBeforeAnyTableFailsItsStatementAndTheRestIsApplied()
    {
        // Unlike a malformed record, a put without a table costs only its own statement: row 3 is
        // lost, row 4 is stored and the merge succeeds.
        var patch = Put(3, 1, [3]).Concat(new PatchWriter().Select("CardInfo").Put(4, [4]).ToBytes()).ToArray();

        var result = Apply(patch);

        Assert.True(result.Applied);
        Assert.Equal([1, 2, 4], result.After["CardInfo"].Keys);
        Assert.Contains("Could not prepare SQL statement, error = no current table", mFixture.Errors);
    }

    [Fact]
    public void ARecordWithoutCurrentTableNeverLandsInATableWithAnEmptyName()
    {
        // Found by the fuzz test: SQLite allows a table named "", which a sentinel name for
        // "no current table" would have written into.
        mFixture.InstallAndOpen(1, sm_base);
        Assert.Equal(0, SQLDataManager.ExecuteSQL("CREATE TABLE \"\" (ID INTEGER PRIMARY KEY, Value BLOB)"));
        // The delete is an opcode and the id 1 as four little-endian bytes; the zero after them
        // ends the patch.
        mFixture.WritePatch("1_2.patch", Put(3, 1, [3]).Concat(new byte[] { (byte)PatchOpcode.DeleteRecord, 1, 0, 0, 0, 0 }).ToArray());
        mFixture.Log.Clear();

        Assert.True(SQLDataManager.MergePatchFile("1_2.patch"));

        Assert.Empty(DataFixture.Snapshot()[string.Empty]);
        // One line for the put and one for the delete. Comparing the whole list also rules out
        // further errors.
        Assert.Equal(["Could not prepare SQL statement, error = no current table", "Could not prepare SQL statement, error = no current table"], mFixture.Errors);
    }

    [Fact]
    public void CreatingATableThatExistsIsLoggedAndTheRestApplied()
    {
        var result = Apply(new PatchWriter().Create("CardInfo").Put(3, [3]).ToBytes());

        Assert.True(result.Applied);
        // The failed create still selects the existing table, so row 3 joins rows 1 and 2 instead
        // of replacing them.
        Assert.Equal([1, 2, 3], result.After["CardInfo"].Keys);
        Assert.Contains(mFixture.Errors, line => line.StartsWith("sqlite3_exec, error = table \"CardInfo\" already exists", StringComparison.Ordinal));
    }

    [Fact]
    public void TableNamesThatDifferOnlyInLetterCaseAreOneTable()
    {
        // Found by a long fuzz run: the database matches table names without regard to ASCII
        // letter case, so creating "CARDINFO" finds "CardInfo", and its records land there.
        var result = Apply(new PatchWriter().Create("CARDINFO").Put(3, [3]).Select("cardinfo").Put(4, [4]).ToBytes());

        Assert.True(result.Applied);
        Assert.Equal([1, 2, 3, 4], result.After["CardInfo"].Keys);
        Assert.False(result.After.ContainsKey("CARDINFO"));
    }

    /// <summary>
    /// The name is written as ASCII and closed by a zero byte, with no check, so reserved and empty
    /// names can be encoded.
    /// </summary>
    private static byte[] Named(PatchOpcode opcode, string name) => [(byte)opcode, .. Encoding.ASCII.GetBytes(name), 0];

    /// <summary>
    /// The size is written as given and not taken from the blob, so the two can disagree. Put(3, 1,
    /// [3]) gives the opcode, 3 0 0 0, 1 0 0 0 and 3: nine header bytes, then the blob.
    /// </summary>
    private static byte[] Put(int id, int size, byte[] blob)
    {
        var bytes = new byte[9 + blob.Length];
        bytes[0] = (byte)PatchOpcode.PutRecord;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), id);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), size);
        blob.CopyTo(bytes, 9);
        return bytes;
    }
}
