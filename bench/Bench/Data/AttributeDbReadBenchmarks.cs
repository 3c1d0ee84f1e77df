/*
 * Setup writes the rows once inside one transaction, and each measured call then scans the whole
 * table through GetInfos. One delegate, built in the constructor, receives every row and adds to
 * mSum, so the benchmark call creates no closure of its own.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

/// <summary>Reading every row of a 100,000-row table through the shared buffer.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5)]
[Config(typeof(PerRow))]
public class AttributeDbReadBenchmarks
{
    public const int Rows = 100_000;

    private readonly AttributeDbBench mBench = new();
    private readonly Action<int, byte[], int> mVisit;
    private long mSum;

    public AttributeDbReadBenchmarks()
    {
        // Reading the last byte makes the visit touch the row's data and depend on its length. It
        // needs length to be at least 1, since 0 would index -1.
        mVisit = (id, buffer, length) => mSum += id + buffer[length - 1];
    }

    [GlobalSetup]
    public void Setup()
    {
        mBench.Configure();
        mBench.OpenEmpty("CardInfo", writePatch: false);
        var blobs = AttributeDbBench.Blobs(Rows);
        // Without an open transaction each of the 100,000 writes would commit by itself and setup
        // would be far slower.
        SQLDataManager.ExecuteSQL("BEGIN");
        for (int i = 0; i < Rows; i++)
        {
            SQLDataManager.UpdateInfo("CardInfo", i + 1, blobs[i], blobs[i].Length);
        }

        SQLDataManager.ExecuteSQL("COMMIT");
    }

    [GlobalCleanup]
    public void Cleanup() => mBench.Dispose();

    [Benchmark(OperationsPerInvoke = Rows)]
    public long GetInfos()
    {
        // Starting from zero makes each call return the sum of one scan only.
        mSum = 0;
        SQLDataManager.GetInfos("CardInfo", mVisit);
        return mSum;
    }

    private sealed class PerRow : ManualConfig
    {
        public PerRow()
        {
            AddColumn(new ThroughputColumn("M rows/s", 1e6, 1));
        }
    }
}
