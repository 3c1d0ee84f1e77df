/*
 * Tests the managed LZO codec from three sides: its compressed bytes must equal those of the
 * native library called through LzoReference, its output must decompress to the input, and damaged
 * input or a small target must not cause writes past the end. Make turns a case name into bytes,
 * so the theories pass short names instead of large arrays, and fixed seeds keep the random inputs
 * the same in every run. On bad input Decompress is expected to return the count it wrote and not
 * to throw. DecompressGuarded checks the bounds by placing a guard band behind the output room.
 */
using System.Numerics;
using System.Text;
using Lzo = MiniLZO.MiniLZO;

public sealed class MiniLZOTests
{
    /// <summary>
    /// This is a property and not a field, so InputNames, declared after it, is already set when it
    /// is read.
    /// </summary>
    public static TheoryData<string> Inputs => new(InputNames);

    private static readonly string[] InputNames =
    [
        "empty", "one byte", "20 bytes", "21 bytes", "text", "random 1000", "zeros 100000", "mixed 200000",
    ];

    /// <summary>
    /// Twenty bytes is the longest input that the short-input test expects as a single literal run,
    /// and 21 equal bytes go just past it. A name without an arm throws, so a new entry in
    /// InputNames needs one here too.
    /// </summary>
    private static byte[] Make(string name) => name switch
    {
        "empty" => [],
        "one byte" => [42],
        "20 bytes" => Enumerable.Range(0, 20).Select(i => (byte)i).ToArray(),
        "21 bytes" => Enumerable.Repeat((byte)'a', 21).ToArray(),
        "text" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"line {i % 37}: the quick brown fox\n"))),
        "random 1000" => RandomBytes(1000, 1),
        "zeros 100000" => new byte[100000],
        "mixed 200000" => Mixed(200000),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void CompressesExactlyAsTheLibraryDoes(string input)
    {
        var data = Make(input);

        // This is stricter than a round trip: both compressors must choose the same matches, not
        // just produce streams that decode alike.
        Assert.Equal(LzoReference.Compress(data), Lzo.Compress(data));
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void RoundTrips(string input)
    {
        var data = Make(input);
        // Sized exactly to the data, so a decoder that needed spare room at the end would fail
        // here.
        var output = new byte[data.Length];

        uint written = Lzo.Decompress(Lzo.Compress(data), output);

        Assert.Equal((uint)data.Length, written);
        Assert.Equal(data, output);
    }

    [Fact]
    public void EmptyInputIsJustTheEndMarkerAndDecompressesToNothing()
    {
        var compressed = Lzo.Compress([]);

        Assert.Equal([0x11, 0x00, 0x00], compressed);
        Assert.Equal(0u, Lzo.Decompress(compressed, []));
        // Input that lacks even the end marker also gives zero bytes and no exception.
        Assert.Equal(0u, Lzo.Decompress([], new byte[8]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void ShortInputIsOneLiteralRunThenTheEndMarker(int length)
    {
        var data = RandomBytes(length, length);

        // A first byte above 17 starts the stream with a literal run of that value minus 17, so
        // lengths 1, 7 and 20 begin with 18, 24 and 37.
        byte[] expected = [(byte)(17 + length), .. data, 0x11, 0x00, 0x00];
        Assert.Equal(expected, Lzo.Compress(data));
    }

    [Fact]
    public unsafe void Raw_memory_forms_match_the_array_forms()
    {
        // Longer than one 49152-byte block, so the raw form has to carry on across a block
        // boundary.
        var data = Mixed(70000);
        var area = new byte[data.Length + data.Length / 16 + 67];
        uint compressedLength;
        fixed (byte* source = data)
        fixed (byte* target = area)
        {
            Lzo.Compress(source, (uint)data.Length, target, out compressedLength);
        }

        Assert.Equal(Lzo.Compress(data), area[..(int)compressedLength]);

        var output = new byte[data.Length];
        // Carries the room in the target into the call and the number of bytes written out of it.
        uint written = (uint)output.Length;
        fixed (byte* source = area)
        fixed (byte* target = output)
        {
            Lzo.Decompress(source, compressedLength, target, ref written);
        }

        Assert.Equal((uint)data.Length, written);
        Assert.Equal(data, output);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.9)]
    [InlineData(0.999)]
    public void TruncatedInputStopsShortAndWritesOnlyWhatItDecoded(double keptFraction)
    {
        var data = Make("text");
        var compressed = Lzo.Compress(data);
        // A fraction of 0.0 leaves an empty input. The cast rounds down, so even 0.999 drops at
        // least one byte.
        var truncated = compressed[..(int)(compressed.Length * keptFraction)];
        var output = new byte[data.Length];

        uint written = Lzo.Decompress(truncated, output);

        Assert.True(written < data.Length);
        Assert.Equal(data[..(int)written], output[..(int)written]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(4000)]
    public void OutputRoomSmallerThanTheDataIsNeverOverrun(int room)
    {
        var data = Make("mixed 200000");
        var compressed = Lzo.Compress(data);

        // For a room of 4000 the accepted count is 3700 to 4000. For 0, 1 and 100 the lower limit
        // is held at 0, because a negative number cast to uint would become a huge one.
        uint written = DecompressGuarded(compressed, room, out var output);

        // It stops before a run that would not fit, so it may write a little less than the room.
        Assert.InRange(written, (uint)Math.Max(0, room - 300), (uint)room);
        Assert.Equal(data[..(int)written], output);
    }

    [Fact]
    public void CorruptInputNeverWritesPastTheOutput()
    {
        var random = new Random(7);
        var valid = Lzo.Compress(Make("text"));
        for (int round = 0; round < 300; round++)
        {
            byte[] input;
            // Even rounds feed purely random bytes. Odd rounds overwrite up to four bytes of a
            // valid stream, which lets the decoder get further in before it meets the damage.
            if (round % 2 == 0)
            {
                input = RandomBytes(random.Next(1, 400), round);
            }
            else
            {
                input = (byte[])valid.Clone();
                for (int flips = 0; flips < 4; flips++)
                {
                    input[random.Next(input.Length)] = (byte)random.Next(256);
                }
            }

            // The text is over 11,000 bytes long, so even a stream that still decodes correctly
            // runs into the limit of 2048.
            uint written = DecompressGuarded(input, 2048, out _);

            Assert.True(written <= 2048);
        }
    }

    [Fact]
    public void CountsTrailingZeroBits()
    {
        for (int bit = 0; bit < 32; bit++)
        {
            uint single = 1u << bit;
            Assert.Equal((uint)bit, Lzo.lzo_bitops_ctz32(single));
            // Only the lowest set bit counts, so adding the top bit must not change the result.
            // For bit 31 both values are the same.
            Assert.Equal((uint)bit, Lzo.lzo_bitops_ctz32(single | 0x80000000u));
        }

        // The expected counts are 1, 20, 0 and 3.
        foreach (uint v in new uint[] { 6, 0x00F0_0000, 0xFFFF_FFFF, 0x1234_5678 })
        {
            Assert.Equal((uint)BitOperations.TrailingZeroCount(v), Lzo.lzo_bitops_ctz32(v));
        }
    }

    /// <summary>Decompresses into <paramref name="room"/> bytes followed by a guard band that must stay untouched.</summary>
    private static unsafe uint DecompressGuarded(byte[] compressed, int room, out byte[] output)
    {
        const byte kGuard = 0xA5;
        // The extra 256 bytes also keep the target pointer from being null when the room is 0.
        var area = new byte[room + 256];
        // The whole area is filled, not just the band, so the check on the band does not depend on
        // where the room ends.
        Array.Fill(area, kGuard);
        uint written = (uint)room;
        fixed (byte* source = compressed)
        fixed (byte* target = area)
        {
            Lzo.Decompress(source, (uint)compressed.Length, target, ref written);
        }

        Assert.All(area[room..], b => Assert.Equal(kGuard, b));
        output = area[..(int)written];
        return written;
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>Runs of repeats, short random stretches and copies of earlier data, over several 49152-byte blocks.</summary>
    private static byte[] Mixed(int length)
    {
        var random = new Random(length);
        var data = new byte[length];
        int i = 0;
        while (i < length)
        {
            // At most 299 bytes, cut to what is left, so the last run ends exactly at the
            // requested length.
            int run = Math.Min(random.Next(1, 300), length - i);
            switch (random.Next(3))
            {
                case 0:
                    data.AsSpan(i, run).Fill((byte)random.Next(256));
                    break;
                case 1:
                    random.NextBytes(data.AsSpan(i, run));
                    break;
                default:
                    // Picks a start in the data already written. At i = 0 there is none, so the
                    // bound of 1 forces 0 and the run copies zeros onto themselves.
                    int from = random.Next(Math.Max(i, 1));
                    // Goes byte by byte because source and target may overlap: with from = i - 1
                    // the previous byte repeats through the whole run, as in an LZ match. A block
                    // copy would pick up the zeros not yet overwritten.
                    for (int k = 0; k < run; k++)
                    {
                        data[i + k] = data[from + k];
                    }

                    break;
            }

            i += run;
        }

        return data;
    }
}
