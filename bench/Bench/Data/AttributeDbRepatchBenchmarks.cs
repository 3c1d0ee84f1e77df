using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

/// <summary>
/// A patch of 100,000 put-records into a table that holds all of them already (each page of the
/// table changes, so the commit has the most old data to keep safe) and into an empty one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
[Config(typeof(PerRecord))]
public class AttributeDbRepatchBenchmarks
{
    public const int Records = 100_000;
    private const string Table = "CardInfo";

    private readonly AttributeDbBench mBench = new();
    private byte[][] mOld = [];

    [GlobalSetup]
    public void Setup()
    {
        mOld = AttributeDbBench.Blobs(Records);
        var changed = AttributeDbBench.Blobs(Records);
        Array.Reverse(changed);
        mBench.Configure();
        mBench.Patch = AttributeDbBench.PutPatch(Table, changed);
    }

    /// <summary>Records the table holds before the patch: none, or every one the patch replaces.</summary>
    [Params(0, Records)]
    public int Existing { get; set; }

    [IterationSetup]
    public void FreshDatabase() => mBench.OpenFilled(Table, mOld[..Existing]);

    [GlobalCleanup]
    public void Cleanup() => mBench.Dispose();

    [Benchmark(OperationsPerInvoke = Records)]
    public void ApplyPatch() => Apply();

    private static void Apply()
    {
        if (!SQLDataManager.MergePatchFile("1_2.patch"))
        {
            throw new InvalidOperationException("the benchmark's patch was not applied");
        }
    }

    private sealed class PerRecord : ManualConfig
    {
        public PerRecord()
        {
            AddColumn(new ThroughputColumn("M records/s", 1e6, 1));
        }
    }
}
