namespace Net.Tests;

/// <summary>
/// Drives the frame cutter the way the transport's reader thread does, without a socket: each
/// chunk lands after the write position, never more than the free space, then frames are cut.
/// </summary>
public sealed class FrameCutterSimulation
{
    private readonly byte[] mBuffer = new byte[NetTcpClient.mRecvBufferSize + NetFrame.MaxPrefixLength];
    private uint mRd;
    private uint mWr;

    public List<byte[]> Frames { get; } = new();

    /// <summary>Set when the cutter refused the stream (the transport would close the connection).</summary>
    public bool Refused { get; private set; }

    /// <summary>Set when a chunk found no free space at all (the transport would also close).</summary>
    public bool Stuck { get; private set; }

    /// <summary>Feeds the stream in chunks of the given sizes (the last repeats); stops at the first fault.</summary>
    public void Feed(byte[] stream, Func<int> nextChunk)
    {
        int position = 0;
        while (position < stream.Length && !Refused && !Stuck)
        {
            int free = mBuffer.Length - (int)mWr;
            if (free == 0)
            {
                Stuck = true;
                return;
            }

            int count = Math.Min(Math.Min(nextChunk(), free), stream.Length - position);
            Buffer.BlockCopy(stream, position, mBuffer, (int)mWr, count);
            position += count;
            mWr += (uint)count;
            Refused = !NetFrame.Cut(mBuffer, ref mRd, ref mWr, (buffer, offset, size) => Frames.Add(buffer.AsSpan((int)offset, (int)size).ToArray()));
            Assert.True(mRd <= mWr && mWr <= mBuffer.Length);
        }
    }

    public void Feed(byte[] stream, int chunk) => Feed(stream, () => chunk);
}
