using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Packing the sample's 240 card icons (200 of 64 × 64, 40 of 48 × 48) into a 2048 page: the
/// atlas's free-rectangle search and split against a bottom-left skyline packer, the same
/// padded cells, bookkeeping only. The waste column gives each packer's unused share.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AtlasFillBenchmarks
{
    private readonly List<IntegerRectangle> mCells = new();
    private List<Engine.Texture2D> mIcons = null!;
    private DynamicAtlas mAtlas = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        EngineLoop.ResetForTests();
        mIcons = CardIconSet.Load();
        mAtlas = new DynamicAtlas(DynamicAtlasGroup.Default, AtlasFill.PageSize, AtlasFill.PageSize);
    }

    [Benchmark(Baseline = true)]
    public double DynamicAtlasPacksTheIconSet() => AtlasFill.DynamicAtlasFill(mAtlas, mIcons, mCells).Waste;

    [Benchmark]
    public double SkylinePacksTheIconSet() => AtlasFill.SkylineFill(mIcons).Waste;

    private sealed class Config : BenchmarkDotNet.Configs.ManualConfig
    {
        public Config() => AddColumn(new AtlasWasteColumn());
    }
}
