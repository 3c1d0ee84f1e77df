/*
 * Checks the wire framing, in which each payload follows its length written as a base-128 varint.
 * The first tests call NetFrame.ReadPrefix directly; the others push whole streams through
 * FrameCutterSimulation in chosen chunk sizes and then look at its Frames, Refused and Stuck
 * results. Chunk sizes and payload lengths are picked so that prefixes and payloads are split
 * between reads or end at the edge of the buffer.
 */
namespace Net.Tests;

public class NetFrameTests
{
    /// <summary>
    /// Seven bits go in each byte, lowest first, with the top bit set while more follow. For 300
    /// the low seven bits are 44, giving 0xAC, and the rest is 2, since 2 * 128 + 44 = 300.
    /// </summary>
    [Theory]
    [InlineData(1u, new byte[] { 0x01 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(300u, new byte[] { 0xAC, 0x02 })]
    [InlineData(32768u, new byte[] { 0x80, 0x80, 0x02 })]
    [InlineData(524288u, new byte[] { 0x80, 0x80, 0x20 })]
    public void PrefixIsABase128Varint(uint length, byte[] expected)
    {
        Assert.Equal(expected, Frames.Prefix(length));
        Assert.Equal(NetFrame.LengthStatus.Complete, NetFrame.ReadPrefix(expected, NetFrame.MaxRecvPayload, out uint read, out int size));
        Assert.Equal(length, read);
        Assert.Equal(expected.Length, size);
    }

    /// <summary>
    /// Four continuation bytes may still become a valid prefix, but a fifth one makes it invalid
    /// whatever follows. 0x81 0x80 0x20 is 524289, one over the limit. The last case spells 5 in
    /// five bytes and is accepted, so a prefix need not be minimal.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80 }, NetFrame.LengthStatus.Incomplete)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80 }, NetFrame.LengthStatus.Incomplete)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x00 }, NetFrame.LengthStatus.Invalid)]
    [InlineData(new byte[] { 0x81, 0x80, 0x20 }, NetFrame.LengthStatus.Invalid)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0x7F }, NetFrame.LengthStatus.Invalid)]
    [InlineData(new byte[] { 0x85, 0x80, 0x80, 0x80, 0x00 }, NetFrame.LengthStatus.Complete)]
    public void PrefixReadingTellsIncompleteFromInvalid(byte[] bytes, NetFrame.LengthStatus expected)
    {
        Assert.Equal(expected, NetFrame.ReadPrefix(bytes, NetFrame.MaxRecvPayload, out _, out _));
    }

    public static TheoryData<string, byte[]> RefusedStreams => new()
    {
        { "length 0", [0x00] },
        { "one above the largest frame", [0x81, 0x80, 0x20, 0x00] },
        { "six-byte prefix", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0x00] },
        { "good frame then length 0", [0x01, 0xAA, 0x00] },
    };

    [Theory]
    [MemberData(nameof(RefusedStreams))]
    public void BadLengthsRefuseTheStreamInEveryChunking(string name, byte[] stream)
    {
        // Chunks of one byte spread a prefix over several reads, while the largest chunk brings
        // the good frame and the bad length in together.
        for (int chunk = 1; chunk <= stream.Length; chunk++)
        {
            var simulation = new FrameCutterSimulation();
            simulation.Feed(stream, chunk);
            Assert.True(simulation.Refused, name + " with chunks of " + chunk);
        }
    }

    [Fact]
    public void AStreamCutAtEveryPositionGivesTheSameFrames()
    {
        // 127 and 128 sit on either side of the step from a one-byte to a two-byte prefix, and the
        // final payload is a zero byte that must not be mistaken for a zero length.
        byte[][] payloads = [[0x42], Frames.Pattern(2, 1), Frames.Pattern(127, 2), Frames.Pattern(128, 3), Frames.Pattern(300, 4), [0x00]];
        byte[] stream = payloads.SelectMany(Frames.Frame).ToArray();
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var simulation = new FrameCutterSimulation();
            int first = cut;
            bool firstChunk = true;
            simulation.Feed(stream, () =>
            {
                // The first chunk ends at the cut and the second takes all that remains. A cut of
                // 0 is raised to 1 because an empty chunk would bring no data.
                int size = firstChunk ? Math.Max(first, 1) : int.MaxValue;
                firstChunk = false;
                return size;
            });
            Assert.False(simulation.Refused);
            Assert.Equal(payloads, simulation.Frames);
        }
    }

    [Fact]
    public void AFrameOfTheLargestSizeFitsAfterTheReadPositionHasMoved()
    {
        byte[] big = Frames.Pattern((int)NetFrame.MaxRecvPayload, 7);
        byte[] stream = [.. Frames.Frame(Frames.Pattern(1000, 1)), .. Frames.Frame(big), .. Frames.Frame([0x01])];
        var simulation = new FrameCutterSimulation();
        // The first chunk holds the 1002 bytes of the first frame and 498 bytes of the big one, so
        // the big frame starts away from the front of the buffer.
        simulation.Feed(stream, 1500);
        Assert.False(simulation.Stuck);
        Assert.Equal(3, simulation.Frames.Count);
        Assert.Equal(big, simulation.Frames[1]);
    }

    [Fact]
    public void A400000ByteFrameInSmallPiecesArrivesOnceAndWhole()
    {
        byte[] big = Frames.Pattern(400000, 9);
        byte[] stream = [.. Frames.Frame(Frames.Pattern(50, 1)), .. Frames.Frame(big)];
        var simulation = new FrameCutterSimulation();
        simulation.Feed(stream, 997);
        Assert.Equal(2, simulation.Frames.Count);
        Assert.Equal(big, simulation.Frames[1]);
    }

    [Fact]
    public void AFrameWithANonMinimalPrefixNearTheEndOfTheBufferIsMovedBeforeTheBufferFills()
    {
        // Room for the pending frame counts its real prefix: a five-byte prefix of 5 plus 4 of its
        // 5 bytes ending exactly at the end of the buffer must move, or no byte is left to read.
        int bufferLength = NetTcpClient.mRecvBufferSize + NetFrame.MaxPrefixLength;
        // The 3 is the first frame's own prefix, which holds only while firstLength is at least
        // 16384. A much smaller receive buffer would shift the pending frame away from the end.
        int firstLength = bufferLength - 9 - 3;
        // Counted with a one-byte prefix this frame would need 6 bytes and seem to fit in the last
        // 9, but it really takes 10.
        byte[] nonMinimalFive = [0x85, 0x80, 0x80, 0x80, 0x00];
        byte[] stream = [.. Frames.Frame(Frames.Pattern(firstLength, 3)), .. nonMinimalFive, .. Frames.Pattern(5, 4)];
        var simulation = new FrameCutterSimulation();
        // The stream is one byte longer than the buffer, so the first read can fill it completely
        // and the second brings the missing byte.
        simulation.Feed(stream, bufferLength);
        Assert.False(simulation.Stuck);
        Assert.False(simulation.Refused);
        Assert.Equal(2, simulation.Frames.Count);
        Assert.Equal(Frames.Pattern(5, 4), simulation.Frames[1]);
    }
}
