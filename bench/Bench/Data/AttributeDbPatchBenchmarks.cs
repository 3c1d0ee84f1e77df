using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using SQLitePCL;

/// <summary>
/// Applying a patch of 100,000 put-records against the same rows inserted through the same
/// library, one autocommit statement each (the baseline), inside one transaction, and inside one
/// transaction that syncs at its commit and moves the version as the patch does (like for like).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 5, invocationCount: 1)]
[Config(typeof(PerRecord))]
public class AttributeDbPatchBenchmarks
{
    public const int Records = 100_000;
    private const string Table = "CardInfo";

    private readonly AttributeDbBench mBench = new();
    private byte[][] mBlobs = [];

    [GlobalSetup]
    public void Setup()
    {
        mBlobs = AttributeDbBench.Blobs(Records);
        mBench.Configure();
        mBench.Patch = AttributeDbBench.PutPatch(Table, mBlobs);
    }

    [IterationSetup]
    public void FreshDatabase() => mBench.OpenEmpty(Table, writePatch: true);

    [GlobalCleanup]
    public void Cleanup() => mBench.Dispose();

    [Benchmark(OperationsPerInvoke = Records)]
    public void ApplyPatch()
    {
        if (!SQLDataManager.MergePatchFile("1_2.patch"))
        {
            throw new InvalidOperationException("the benchmark's patch was not applied");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Records)]
    public void AutocommitInserts() => Insert(inTransaction: false, durable: false);

    [Benchmark(OperationsPerInvoke = Records)]
    public void InsertsInOneTransaction() => Insert(inTransaction: true, durable: false);

    /// <summary>What the patch does, written by hand: full syncs, one immediate transaction, the rows, the version.</summary>
    [Benchmark(OperationsPerInvoke = Records)]
    public void DurableInsertsInOneTransaction() => Insert(inTransaction: true, durable: true);

    private void Insert(bool inTransaction, bool durable)
    {
        var db = SQLDataManager.mConnection!;
        if (durable)
        {
            raw.sqlite3_exec(db, "PRAGMA synchronous=FULL");
        }

        if (inTransaction)
        {
            raw.sqlite3_exec(db, durable ? "BEGIN IMMEDIATE" : "BEGIN");
        }

        raw.sqlite3_prepare_v2(db, SQLSchema.Put(SQLSchema.QuoteName(Table)!), out var statement);
        for (int i = 0; i < Records; i++)
        {
            raw.sqlite3_bind_int(statement, 1, i + 1);
            raw.sqlite3_bind_blob(statement, 2, mBlobs[i]);
            raw.sqlite3_step(statement);
            raw.sqlite3_reset(statement);
        }

        raw.sqlite3_finalize(statement);
        if (durable)
        {
            raw.sqlite3_exec(db, "REPLACE INTO Version VALUES (1, 2)");
        }

        if (inTransaction)
        {
            raw.sqlite3_exec(db, "COMMIT");
        }

        if (durable)
        {
            raw.sqlite3_exec(db, "PRAGMA synchronous=OFF");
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
