/*
 * Runs the sample game's sources through DataVersion, PatchDiff and PatchWriter, and reads results
 * back through the client's SQLDataManager and AttTables. xUnit makes a new instance for each
 * case, so each has its own DataFixture, which installs the database and is disposed afterwards.
 */
using Att;
using AttributeDb;

/// <summary>The sample game's sources through the tooling and back out through the client.</summary>
public sealed class ToolingTests : IDisposable
{
    private static readonly string sm_data = Path.Combine(RepoPaths.Root, "game", "Data");

    private readonly DataFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    [Theory]
    [InlineData("enUS")]
    [InlineData("zhCN")]
    public void ThePatchMovesTheOldDatabaseToExactlyTheNewRows(string language)
    {
        var v1 = DataVersion.Read(Path.Combine(sm_data, "v1"));
        var v2 = DataVersion.Read(Path.Combine(sm_data, "v2"));
        byte[] patch = PatchDiff.Make(v1.Tables[language], v2.Tables[language], out var summary);
        // Between v1 and v2 one table appears and one goes, so the patch covers creating and
        // dropping tables as well as changing records.
        Assert.Equal((1, 1), (summary.TablesCreated, summary.TablesDropped));
        Assert.True(summary.RecordsPut > 0 && summary.RecordsDeleted > 0);

        mFixture.InstallAndOpen(v1.VersionCode, v1.Tables[language]);
        // The patch is put in place while the database is closed, and the following Init applies
        // it. Its file name carries the version to move from and the one to move to.
        SQLDataManager.CloseDB();
        mFixture.WritePatch($"{v1.VersionCode}_{v2.VersionCode}.patch", patch);
        SQLDataManager.Init();

        Assert.Equal(v2.VersionCode, SQLDataManager.GetVersionCode());
        DataFixture.AssertSame(v2.Tables[language], DataFixture.Snapshot());
        Assert.Empty(Directory.GetFiles(mFixture.DatabaseFolder, "*.patch"));
    }

    [Fact]
    public void TheAttTablesDecodeWhatTheSourcesSay()
    {
        var v1 = DataVersion.Read(Path.Combine(sm_data, "v1"));
        mFixture.InstallAndOpen(v1.VersionCode, v1.Tables[DataFixture.Language]);

        // These counts belong to the v1 sources, so adding or removing records there means
        // changing them here.
        Assert.Equal(1200, AttTables.Cards.Load());
        Assert.Equal(600, AttTables.Skills.Load());
        Assert.Equal(300, AttTables.ShopItems.Load());
        var first = AttTables.Cards.Get(1)!;
        Assert.Equal(CardInfo.Parser.ParseFrom(v1.Tables[DataFixture.Language]["CardInfo"][1]), first);
        Assert.False(string.IsNullOrEmpty(first.Name));
        Assert.Equal(first, AttTables.Cards.ReadByID(1));
        Assert.Null(AttTables.Cards.ReadByID(99999));
        Assert.Contains(AttTables.Cards.Records.Values, card => card.Lore.Length > 1000);
    }

    [Fact]
    public void ARowThatDoesNotDecodeIsSkipped()
    {
        // Record 1 is a valid message. In record 2 each 0xFF byte announces a further varint byte,
        // so the data ends inside the first tag and parsing fails; Load then counts one record.
        mFixture.InstallAndOpen(1, DataFixture.TablesOf(("SkillInfo", [(1, Google.Protobuf.MessageExtensions.ToByteArray(new SkillInfo { Id = 1, Name = "ok" })), (2, [0xFF, 0xFF, 0xFF])])));

        Assert.Equal(1, AttTables.Skills.Load());
        Assert.Contains(mFixture.Errors, line => line.StartsWith("Att: record 2 of table SkillInfo does not decode", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePatchWriterRefusesWhatTheClientCouldNotApply()
    {
        // Each refusal comes from the call itself, and each call has a fresh writer, so one
        // failure cannot influence the next.
        Assert.Throws<AttributeDbException>(() => new PatchWriter().Put(0, [1]));
        Assert.Throws<AttributeDbException>(() => new PatchWriter().Put(1, []));
        Assert.Throws<AttributeDbException>(() => new PatchWriter().Delete(0));
        Assert.Throws<AttributeDbException>(() => new PatchWriter().Create("a\0b"));
        Assert.Throws<AttributeDbException>(() => new PatchWriter().Select("é"));
    }
}
