/// <summary>The GPU table read from its source, the key names by maker, the ranking and the quality levels.</summary>
public sealed class HardwareDatabaseTests : IDisposable
{
    /// <summary>
    /// The expected ranks and levels below rest on the rows of this table, so an edit to it can
    /// change their results.
    /// </summary>
    private static readonly string GameTable = Path.Combine(RepoPaths.GameAssets, "Misc", "HardwareData.csv");
    /// <summary>
    /// The GUID gives each test instance a directory of its own, so tests that write files cannot
    /// meet each other's.
    /// </summary>
    private readonly string mDir = Path.Combine(Path.GetTempPath(), "hardware-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HardwareDatabase mGame = new();

    public HardwareDatabaseTests()
    {
        Directory.CreateDirectory(mDir);
        mGame.LoadGpuInfo(GameTable);
    }

    /// <summary>
    /// The delete must be recursive because tests leave files behind, and a plain delete throws on
    /// a directory that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(mDir, recursive: true);

    /// <summary>
    /// The words are passed with the maker first. Some names join words, as "gtx" and "1080" give
    /// "gtx1080"; Vivante names lose what follows the digits, as "gc7000ul" gives "gc7000"; Intel
    /// keeps the family word "uhd" and drops the number. Letter case is left as it came, as
    /// "GC1000" shows.
    /// </summary>
    [Theory]
    [InlineData(HardwareGpuCompany.qualcomm, "qualcomm adreno 640", "640")]
    [InlineData(HardwareGpuCompany.arm, "arm mali-g76 mp12", "g76")]
    [InlineData(HardwareGpuCompany.nvidia, "nvidia geforce gtx 1080", "gtx1080")]
    [InlineData(HardwareGpuCompany.nvidia, "nvidia geforce ulp k1 tegra", "k1tegra")]
    [InlineData(HardwareGpuCompany.nvidia, "nvidia tegra x1", "x1")]
    [InlineData(HardwareGpuCompany.vivante, "vivante gc7000ul", "gc7000")]
    [InlineData(HardwareGpuCompany.vivante, "vivante GC1000+", "GC1000")]
    [InlineData(HardwareGpuCompany.apple, "apple a15 gpu", "a15")]
    [InlineData(HardwareGpuCompany.powervr, "powervr ge8320", "ge8320")]
    [InlineData(HardwareGpuCompany.intel, "intel uhd graphics 620", "uhd")]
    [InlineData(HardwareGpuCompany.broadcom, "broadcom videocore vi", "videocore")]
    public void TheKeyNameFollowsEachMakersNamingScheme(HardwareGpuCompany company, string model, string keyName)
    {
        Assert.Equal(keyName, HardwareDatabase.GetKeyName(company, model.Split(' ')));
    }

    [Fact]
    public void AnUnknownMakerIsAnArgumentOutOfRangeNamingTheCompany()
    {
        // The cast makes a value the enum does not define, which the compiler accepts, so the
        // method has to reject it at run time.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => HardwareDatabase.GetKeyName((HardwareGpuCompany)42, ["x", "y"]));
        Assert.Equal("company", error.ParamName);
    }

    [Fact]
    public void TheGamesTableReadsWholeStrongestFirstWithItsColumns()
    {
        // Sixty rows are enough to reach past the rank limits of 20 and 50 used for the quality
        // levels.
        Assert.True(mGame.gpuList.Count >= 60);
        // An unbroken run of idx values also shows that no row was skipped, since a skipped row
        // leaves a gap.
        Assert.Equal(Enumerable.Range(0, mGame.gpuList.Count), mGame.gpuList.Select(g => g.idx));
        Assert.Equal(mGame.gpuList.Select(g => g.mark3d).OrderByDescending(m => m), mGame.gpuList.Select(g => g.mark3d));
        var adreno = mGame.gpuList.Single(g => g.model == "Qualcomm Adreno 640");
        Assert.Equal(("640", HardwareGpuCompany.qualcomm, "Adreno 600", 585, "ES 3.2"), (adreno.keyName, adreno.company, adreno.architecture, adreno.coreSpeed, adreno.openGl));
        Assert.Equal(["qualcomm", "adreno", "640"], adreno.keyNameArray);
        // The pos column counts from 1 and idx from 0, so they differ by one as long as the table
        // is stored in rank order.
        Assert.Equal(adreno.idx + 1, adreno.pos);
        // A maker added to the enum without a row in the table fails here.
        Assert.All(Enum.GetValues<HardwareGpuCompany>(), c => Assert.Contains(mGame.gpuList, g => g.company == c));
    }

    /// <summary>
    /// The columns are vendor, name, whether the GPU was found with a rank below 50, and the level.
    /// False therefore covers two cases: a GPU found at rank 50 or beyond has level 3, as Adreno
    /// 330, while one not found has level 2, as the Radeon.
    /// </summary>
    public static TheoryData<string?, string?, bool, int> Devices => new()
    {
        // The table's own example: a phone whose driver names the GPU "Adreno (TM) 640".
        { "Qualcomm", "Adreno (TM) 640", true, 2 },
        { "Qualcomm", "Adreno (TM) 750", true, 1 },
        { "Qualcomm", "Adreno (TM) 330", false, 3 },
        { "ARM", "Mali-G76", true, 2 },
        { "ARM", "Mali-G720-Immortalis MC12", true, 1 },
        { "ARM", "Mali-400 MP", false, 3 },
        { "Apple Inc.", "Apple A17 Pro GPU", true, 1 },
        { "PowerVR", "PowerVR Rogue GE8320", false, 3 },
        // The maker's name must be in the vendor: Imagination's drivers do not say PowerVR there.
        { "Imagination Technologies", "PowerVR Rogue GE8320", false, 2 },
        { "Intel", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true, 2 },
        { "Intel", "Mesa Intel(R) UHD Graphics 770 (ADL-S GT1)", true, 2 },
        { "NVIDIA Corporation", "NVIDIA Tegra X1 (nvgpu)/integrated", true, 2 },
        // Desktop drivers name GeForce models with a blank inside what the table's key joins.
        { "NVIDIA Corporation", "NVIDIA GeForce RTX 4090/PCIe/SSE2", false, 2 },
        { "Mesa", "llvmpipe (LLVM 15.0.6, 256 bits)", false, 2 },
        { "AMD", "AMD Radeon RX 7900 XTX", false, 2 },
        { "", "", false, 2 },
        { null, null, false, 2 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheQualityLevelComesFromTheGpusRank(string? vendor, string? name, bool listed, int level)
    {
        var info = mGame.GetGPUInfo(vendor, name);
        int rank = info?.idx ?? -1;
        // Ranks 0 to 19 give level 1, 20 to 49 level 2, and 50 onwards level 3. The null test
        // comes first because the -1 used for a missing GPU would otherwise count as a top rank.
        int expected = info is null ? 2 : rank < 20 ? 1 : rank < 50 ? 2 : 3;
        Assert.Equal(level, expected);
        Assert.Equal(listed, info is not null && rank < 50);
    }

    [Fact]
    public void GetQualityLevelUsesTheEnginesGraphicsDeviceWhenNoNameIsGiven()
    {
        // The device names are static, so they are kept here and put back in the finally block for
        // the tests that follow.
        string vendor = Engine.DeviceInfo.GraphicsDeviceVendor;
        string name = Engine.DeviceInfo.GraphicsDeviceName;
        HardwareDatabase.ResetForTests();
        try
        {
            HardwareDatabase.UseForTests(mGame);
            Engine.DeviceInfo.GraphicsDeviceVendor = "Qualcomm";
            Engine.DeviceInfo.GraphicsDeviceName = "Adreno (TM) 750";
            Assert.True(HardwareDatabase.GetQualityLevel(out int level));
            Assert.Equal(1, level);
            // False goes with level 3 for this weak GPU but with level 2 for the unknown one
            // further down, so the level has to be read even when the result is false.
            Assert.False(HardwareDatabase.GetQualityLevel(out level, "Qualcomm", "Adreno (TM) 308"));
            Assert.Equal(3, level);
            // The names passed in win over the engine's device, which is still the Adreno 750 and
            // would give level 1.
            Assert.True(HardwareDatabase.GetQualityLevel(out level, "Qualcomm", "Adreno (TM) 640"));
            Assert.Equal(2, level);
            Assert.False(HardwareDatabase.GetQualityLevel(out level, "Unknown", "Nothing"));
            Assert.Equal(2, level);
        }
        finally
        {
            Engine.DeviceInfo.GraphicsDeviceVendor = vendor;
            Engine.DeviceInfo.GraphicsDeviceName = name;
            HardwareDatabase.ResetForTests();
        }
    }

    [Fact]
    public void OfSeveralCandidatesTheOneWithMostWordsInTheNameWins()
    {
        // Several Intel models share the key "uhd". Here the 630 in the driver's name decides
        // between them; with "UHD" alone no number can, and the 770 is returned.
        var intel = mGame.GetGPUInfo("Intel Open Source Technology Center", "Mesa Intel(R) UHD Graphics 630 (CFL GT2)");
        Assert.Equal("Intel UHD Graphics 630", intel!.model);
        var first = mGame.GetGPUInfo("Intel", "UHD");
        Assert.Equal("Intel UHD Graphics 770", first!.model);
    }

    [Fact]
    public void BadLinesAreSkippedWithALogLineAndReadingStopsAtTheFirstEmptyLine()
    {
        string table = Path.Combine(mDir, "gpus.csv");
        // After the header come one good row, one with two columns, one with an unknown maker, one
        // with no word left for a key, and two whose numbers are unreadable or out of range. The
        // last row stands behind an empty line and must not be read.
        File.WriteAllText(table, string.Join("\n",
            "pos,model,architecture,coreSpeed,openGl,mark3d,gfxBench",
            "1,Qualcomm Adreno 750,Adreno 700,903,ES 3.2,1234.55,98.25",
            "2,Qualcomm Adreno 740",
            "3,AMD Radeon 780M,RDNA 3,2700,4.6,900,80",
            "4,Qualcomm Adreno,Adreno 600,1,ES 3.2,1,1",
            "5,ARM Mali-G76 MP12,Bifrost,fast,ES 3.2,lots,12.35",
            "6,Apple A15 GPU,Apple G14,1338,ES 3.0,1e400,-0.05",
            "",
            "7,Apple A14 GPU,Apple G13,1278,ES 3.0,10,10"));
        using var log = Engine.EngineLog.Capture();
        var database = new HardwareDatabase();

        database.LoadGpuInfo(table);

        Assert.Equal(["Qualcomm Adreno 750", "ARM Mali-G76 MP12", "Apple A15 GPU"], database.gpuList.Select(g => g.model));
        // Skipped rows still use up their idx, so the values are 0, 4 and 5 and are not positions
        // in this list.
        Assert.Equal([0, 4, 5], database.gpuList.Select(g => g.idx));
        // Scores are stored times ten, with halves going to the even number: 1234.55 becomes
        // 12345.5 and then 12346, while 98.25 becomes 982.5 and then 982.
        Assert.Equal((12346, 982), (database.gpuList[0].mark3d, database.gpuList[0].gfxBench));
        // "fast" and "lots" are no numbers and become 0 without costing the row its place; 12.35
        // becomes 123.5 and then 124.
        Assert.Equal((0, 0, 124), (database.gpuList[1].coreSpeed, database.gpuList[1].mark3d, database.gpuList[1].gfxBench));
        Assert.Equal((0, 0), (database.gpuList[2].mark3d, database.gpuList[2].gfxBench));
        var skipped = log.Messages(Engine.LogSeverity.Warning);
        Assert.Equal(3, skipped.Count);
        // Rows are counted from 0 after the header, so row 1 is the one whose pos is 2.
        Assert.Contains("row 1 skipped: fewer than 7 columns", skipped[0]);
        Assert.Contains("row 2 skipped: the model name does not start with a known maker", skipped[1]);
        Assert.Contains("row 3 skipped: the model name has no key name", skipped[2]);
    }

    [Fact]
    public void TheTableWrittenBackReadsAsTheSameRows()
    {
        string copy = Path.Combine(mDir, "copy.csv");
        mGame.GpuInfoToCsv(copy);
        var lines = File.ReadAllLines(copy);
        Assert.Equal(mGame.gpuList.Count, lines.Length);

        // The writer puts out no header, but the reader passes over the first line, so one is
        // added or the strongest GPU would be lost.
        File.WriteAllLines(copy, ["header", .. lines]);
        var again = new HardwareDatabase();
        again.LoadGpuInfo(copy);

        // Loading multiplies the scores by ten, so equal values here mean that the writer divided
        // them again.
        Assert.Equal(
            mGame.gpuList.Select(g => (g.idx, g.model, g.keyName, g.coreSpeed, g.mark3d, g.gfxBench)),
            again.gpuList.Select(g => (g.idx, g.model, g.keyName, g.coreSpeed, g.mark3d, g.gfxBench)));
    }

    [Fact]
    public void TheAssetFormRoundTripsAndDamagedJsonGivesNone()
    {
        var back = HardwareDatabase.FromJson(mGame.ToJson())!;
        Assert.Equal(mGame.gpuList.Select(g => (g.model, g.company, g.idx)), back.gpuList.Select(g => (g.model, g.company, g.idx)));
        // The capture starts after the good round trip, so the single error belongs to the damaged
        // text, which gives null instead of an exception.
        using var log = Engine.EngineLog.Capture();
        Assert.Null(HardwareDatabase.FromJson("{ not json"u8.ToArray()));
        Assert.Single(log.Messages(Engine.LogSeverity.Error));
    }
}
