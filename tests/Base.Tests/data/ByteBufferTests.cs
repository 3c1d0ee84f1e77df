/*
 * Checks how ByteBuffer moves its position: a read that fits advances it by the bytes used, and
 * one that does not fit gives an empty result and leaves it where it was. Each test builds its own
 * buffer, so the cases do not depend on one another.
 */
using System.Text;

public class ByteBufferTests
{
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(3, 1, 2, 0)]
    [InlineData(4, 1, 2, 4)]
    public void ReadsThatDoNotFitReturnZeroWithoutMoving(int length, int expectedInt8Moves, int expectedInt16Moves, int expectedInt32Moves)
    {
        // The array keeps four bytes in all cases, so it is the length given to SetData that
        // limits the reads. With length 3, ReadInt32 gives 0 at position 0, while ReadInt16 gives
        // 0x0201 and stops at 2.
        var data = new byte[] { 0x01, 0x02, 0x03, 0x04 };
        var buffer = new ByteBuffer(null);
        buffer.SetData(data, length);
        Assert.Equal(expectedInt32Moves == 0 ? 0 : 0x04030201, buffer.ReadInt32());
        Assert.Equal(expectedInt32Moves, buffer.GetPos());

        // SetData also puts the position back to 0; otherwise, after the four-byte read, nothing
        // would be left here.
        buffer.SetData(data, length);
        Assert.Equal(expectedInt16Moves == 0 ? (short)0 : (short)0x0201, buffer.ReadInt16());
        Assert.Equal(expectedInt16Moves, buffer.GetPos());

        buffer.SetData(data, length);
        Assert.Equal(expectedInt8Moves == 0 ? 0 : 1, buffer.ReadInt8());
        Assert.Equal(expectedInt8Moves, buffer.GetPos());
    }

    [Fact]
    public void ReadSingleIsLittleEndian()
    {
        var buffer = new ByteBuffer(BitConverter.GetBytes(1.5f));
        Assert.Equal(1.5f, buffer.ReadSingle());
        // The first read used up all four bytes.
        Assert.Equal(0f, buffer.ReadSingle());
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0x62, 0x00, 0x63 }, true, "ab", 3)]
    [InlineData(new byte[] { 0x00 }, true, "", 1)]
    [InlineData(new byte[] { 0x61, 0x62, 0x63 }, false, "", 0)]
    public void ReadStringNeedsItsZeroByteWithinTheValidData(byte[] data, bool complete, string expected, int position)
    {
        var buffer = new ByteBuffer(data);
        Assert.Equal(complete, buffer.ReadString(Encoding.ASCII, out string value));
        Assert.Equal(expected, value);
        Assert.Equal(position, buffer.GetPos());
    }

    [Fact]
    public void ReadStringIgnoresAZeroBeyondTheValidLength()
    {
        var buffer = new ByteBuffer(null);
        buffer.SetData([0x61, 0x62, 0x00], 2);
        Assert.False(buffer.ReadString(Encoding.ASCII, out _));
        Assert.Equal(0, buffer.GetPos());
    }

    [Theory]
    [InlineData(4, 4, 4)]
    [InlineData(5, 8, 0)]
    [InlineData(4, 3, 0)]
    [InlineData(-1, 8, 0)]
    public void ReadBytesCopiesOnlyWhatFitsBothSides(int size, int targetLength, int expected)
    {
        // A request that does not fit copies nothing rather than a part: 5 of 4 bytes, or 4 bytes
        // into 3, gives 0.
        var buffer = new ByteBuffer([1, 2, 3, 4]);
        var target = new byte[targetLength];
        Assert.Equal(expected, buffer.ReadBytes(target, size));
        Assert.Equal(expected, buffer.GetPos());
        if (expected > 0)
        {
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, target[..4]);
        }
    }
}
