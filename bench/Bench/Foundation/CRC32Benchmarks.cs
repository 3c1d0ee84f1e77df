/*
 * Both benchmarks checksum the same seeded random buffer, and the managed loop uses the seed and
 * table that CRC32 exposes.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

/// <summary>CRC-32 over 64 MiB against a byte-at-a-time table loop.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[Config(typeof(Throughput))]
public class CRC32Benchmarks
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes, also the size ThroughputColumn divides by the mean time.
    /// </summary>
    private const int kLength = 64 << 20;

    private readonly byte[] mData = new byte[kLength];

    [GlobalSetup]
    public void Setup() => new Random(2).NextBytes(mData);

    [Benchmark(Baseline = true)]
    public uint TableLoop()
    {
        var table = CRC32.CrcTable;
        uint crc = CRC32.CrcSeed;
        foreach (byte b in mData)
        {
            // The low byte of crc ^ b picks one of 256 entries; the remaining bits move down by
            // eight.
            crc = table[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFF;
    }

    [Benchmark]
    public uint GetCrc() => CRC32.GetCrc(mData, 0, mData.Length);

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            AddColumn(new ThroughputColumn("GB/s", 1e9, kLength));
        }
    }
}
