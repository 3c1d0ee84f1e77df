/*
 * Checks CRC32 against the standard check value, against a byte-at-a-time loop over the class's
 * own table, and at its edges. The byte array, string and raw pointer forms share one rule: with
 * nothing to read they return 0xFFFFFFFF, the untouched seed, and not the 0 that inverting it
 * would give.
 */
using System.Text;

public sealed class CRC32Tests
{
    [Fact]
    public void GivesTheStandardCheckValue()
    {
        Assert.Equal(0xCBF43926u, CRC32.GetCrc(Encoding.ASCII.GetBytes("123456789")));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(15, 3)]
    [InlineData(4096, 0)]
    [InlineData(100003, 17)]
    public void AgreesWithALoopOverItsOwnTable(int length, int offset)
    {
        var data = new byte[length + offset];
        new Random(length).NextBytes(data);

        uint crc = CRC32.CrcSeed;
        for (int i = offset; i < data.Length; i++)
        {
            // The low byte of the running value, mixed with the next byte, picks the table entry,
            // while the upper 24 bits move down.
            crc = CRC32.CrcTable[(int)((crc ^ data[i]) & 0xFF)] ^ (crc >> 8);
        }

        // The inversion is applied once, after the last byte.
        Assert.Equal(crc ^ 0xFFFFFFFF, CRC32.GetCrc(data, offset, length));
    }

    [Theory]
    [InlineData(5, 5, 1)]
    [InlineData(5, 0, 0)]
    [InlineData(5, -1, 2)]
    [InlineData(5, 9, 1)]
    [InlineData(0, 0, 1)]
    public void ReturnsTheSeedWhenThereIsNothingToRead(int length, int offset, int count)
    {
        Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc(new byte[length], offset, count));
    }

    [Fact]
    public void NoBufferOrStringGivesTheSeed()
    {
        Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc((byte[]?)null, 0, 1));
        Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc((string?)null));
        Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc(""));
    }

    [Theory]
    [InlineData("a")]
    [InlineData("123456789")]
    [InlineData("汉字 and ascii")]
    public void AStringIsSummedOverItsUTF16LittleEndianBytes(string text)
    {
        Assert.Equal(CRC32.GetCrc(Encoding.Unicode.GetBytes(text)), CRC32.GetCrc(text));
    }

    [Fact]
    public unsafe void The_raw_form_reads_from_the_offset_and_checks_it_against_the_count()
    {
        var data = Encoding.ASCII.GetBytes("xx123456789");
        fixed (byte* p = data)
        {
            Assert.Equal(0xCBF43926u, CRC32.GetCrc(p, 2, 9));
            // Offset 9 is not below the count of 9, so nothing is read, although two bytes of the
            // array still lie from there on.
            Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc(p, 9, 9));
            Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc(p, 0, 0));
            Assert.Equal(0xFFFFFFFFu, CRC32.GetCrc((byte*)null, 0, 9));
        }
    }
}
