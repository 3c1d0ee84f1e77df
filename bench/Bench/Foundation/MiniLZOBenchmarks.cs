/*
 * Setup builds one repetitive text and its compressed form, and all the benchmarks read those two
 * arrays. The direct and raw-pointer calls write into areas allocated in Setup, while
 * CompressArray also pays for the array it returns. Each category has its own direct call as
 * baseline, so ratios compare like with like.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lzo = MiniLZO.MiniLZO;

/// <summary>
/// LZO1X-1 through the codec against liblzo2 called directly with buffers prepared beforehand.
/// Throughput counts the uncompressed bytes for both directions.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(Throughput))]
public unsafe class MiniLZOBenchmarks
{
    private const int kLength = 4 << 20;

    private byte[] mInput = null!;
    private byte[] mCompressed = null!;
    private byte[] mOutput = null!;
    private byte[] mCompressArea = null!;
    private byte[] mWorkArea = null!;

    [GlobalSetup]
    public void Setup()
    {
        LzoDirect.Init();
        // The fixed seed gives the same text, and so the same compression ratio, in every run.
        var random = new Random(3);
        var text = new StringBuilder(kLength);
        while (text.Length < kLength)
        {
            text.Append("id=").Append(random.Next(5000)).Append(";name=item").Append(random.Next(300)).Append(";count=")
                .Append(random.Next(99)).Append('\n');
        }

        // The loop stops only after passing kLength, so the text is cut to exactly 4,194,304
        // characters, which ASCII turns into as many bytes.
        mInput = Encoding.ASCII.GetBytes(text.ToString(0, kLength));
        // Both decompress benchmarks read this output of the codec, so liblzo2 has to be able to
        // decode it.
        mCompressed = Lzo.Compress(mInput);
        mOutput = new byte[kLength];
        // LZO can enlarge data that does not compress; this worst-case bound comes to 4,194,304 +
        // 262,144 + 67 = 4,456,515 bytes.
        mCompressArea = new byte[kLength + kLength / 16 + 67];
        // LZO1X-1 needs 16,384 pointer-sized dictionary entries, 131,072 bytes in a 64-bit
        // process.
        mWorkArea = new byte[16384 * nint.Size];
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Compress")]
    public nuint CompressDirect()
    {
        nuint length = 0;
        fixed (byte* source = mInput)
        fixed (byte* target = mCompressArea)
        fixed (byte* work = mWorkArea)
        {
            LzoDirect.lzo1x_1_compress(source, (nuint)mInput.Length, target, &length, work);
        }

        return length;
    }

    [Benchmark]
    [BenchmarkCategory("Compress")]
    public uint CompressRaw()
    {
        uint length;
        fixed (byte* source = mInput)
        fixed (byte* target = mCompressArea)
        {
            Lzo.Compress(source, (uint)mInput.Length, target, out length);
        }

        return length;
    }

    [Benchmark]
    [BenchmarkCategory("Compress")]
    public int CompressArray() => Lzo.Compress(mInput).Length;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decompress")]
    public nuint DecompressDirect()
    {
        // The length goes in as the capacity of mOutput and comes back as the decoded size, so it
        // must be set anew on each call.
        nuint length = (nuint)mOutput.Length;
        fixed (byte* source = mCompressed)
        fixed (byte* target = mOutput)
        {
            // LZO1X decompression uses no work memory, hence the null.
            LzoDirect.lzo1x_decompress_safe(source, (nuint)mCompressed.Length, target, &length, null);
        }

        return length;
    }

    [Benchmark]
    [BenchmarkCategory("Decompress")]
    public uint DecompressArray() => Lzo.Decompress(mCompressed, mOutput);

    private sealed class Throughput : ManualConfig
    {
        public Throughput()
        {
            AddColumn(new ThroughputColumn("MB/s", 1e6, kLength));
        }
    }
}
