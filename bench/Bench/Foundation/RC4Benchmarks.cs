/*
 * Both benchmarks encrypt the same buffer in place, so its contents change with every call, which
 * does not alter the amount of work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

/// <summary>RC4 over 64 MiB against the textbook managed loop (array indexing, bounds checks).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[Config(typeof(Throughput))]
public class RC4Benchmarks
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes per operation.
    /// </summary>
    private const int kLength = 64 << 20;

    private readonly byte[] mData = new byte[kLength];
    private readonly byte[] mKey = "benchmark key"u8.ToArray();
    private readonly byte[] mTextbookState = new byte[256];
    private RC4 mCipher = null!;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(mData);
        mCipher = new RC4(mKey);
        for (int i = 0; i < 256; i++)
        {
            // The identity order is a valid permutation and enough for timing, so no key is mixed
            // in here; swaps keep it a permutation from call to call.
            mTextbookState[i] = (byte)i;
        }
    }

    [Benchmark(Baseline = true)]
    public int TextbookLoop()
    {
        byte[] s = mTextbookState;
        byte[] data = mData;
        int i = 0;
        int j = 0;
        for (int k = 0; k < data.Length; k++)
        {
            // The mask wraps the index from 255 back to 0, which keeps it inside the 256-byte
            // state.
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            data[k] ^= s[(s[i] + s[j]) & 0xFF];
        }

        return j;
    }

    [Benchmark]
    public int Process() => mCipher.Process(mData, 0, mData.Length);

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            AddColumn(new ThroughputColumn("MB/s", 1e6, kLength));
        }
    }
}
