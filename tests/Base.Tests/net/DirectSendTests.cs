using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// Frames that go out from the caller's thread (nothing queued, the socket takes them at once)
/// and frames that queue for the sender thread share one stream: the peer sees every frame
/// whole, in the order of the calls, whichever way each one went.
/// </summary>
public sealed class DirectSendTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly NetTcpClient mClient = new();
    private readonly RawServer mServer = new();
    private readonly BlockingCollection<byte[]> mFrames = new();
    private readonly BlockingCollection<int> mDisconnects = new();

    public DirectSendTests()
    {
        mClient.OnDataRecevieEvent += (buffer, offset, size) => mFrames.Add(buffer.AsSpan((int)offset, (int)size).ToArray());
        mClient.OnDisconnectEvent += mDisconnects.Add;
    }

    public void Dispose()
    {
        mClient.Dispose();
        mServer.Dispose();
    }

    [Fact]
    public void EachFrameOfARequestAndAnswerExchangeGoesStraightOut()
    {
        Connect();
        for (int i = 0; i < 50; i++)
        {
            byte[] payload = Frames.Pattern(1 + i * 37, i);
            Assert.True(mClient.Send(payload, (uint)payload.Length));
            Assert.Equal(payload, mServer.ReadFrame());
            mServer.Write(Frames.Frame([(byte)i]));
            Assert.True(mFrames.TryTake(out var answer, Wait));
            Assert.Equal((byte)i, answer[0]);
        }

        Assert.Equal(50, mClient.DirectSends);
        Assert.Equal(50, mClient.SocketWrites);
    }

    [Fact]
    public void ABurstOfSmallFramesLeavesInAFewWrites()
    {
        Connect();
        const int count = 1000;
        for (int i = 0; i < count; i++)
        {
            Assert.True(mClient.Send(BitConverter.GetBytes(i), 4));
        }

        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i, BitConverter.ToInt32(mServer.ReadFrame()));
        }

        // The first frame went straight out; the rest queued behind it and left in the sender's writes.
        Assert.InRange(mClient.DirectSends, 1, mClient.SocketWrites);
        Assert.True(mClient.SocketWrites <= count / 10, mClient.SocketWrites + " writes for " + count + " frames");
    }

    [Fact]
    public async Task FramesOfEverySizeToASlowReaderArriveWholeAndInOrder()
    {
        // A peer that stops reading now and then lets the socket's buffers fill, so frames meet a
        // socket that takes only part of them, or none, and must queue what is left behind the rest.
        mServer.Dispose();
        using var server = new RawServer();
        Assert.True(mClient.Connect("127.0.0.1", server.Port));
        server.Accept();
        var random = new Random(5);
        var sent = new List<byte[]>();
        var read = Task.Run(() =>
        {
            var frames = new List<byte[]>();
            var pace = new Random(6);
            while (frames.Count < 300)
            {
                frames.Add(server.ReadFrame());
                if (pace.Next(10) == 0)
                {
                    Thread.Sleep(3);
                }
            }

            return frames;
        });

        var deadline = DateTime.UtcNow + Wait;
        while (sent.Count < 300)
        {
            byte[] payload = Frames.Pattern(random.Next(4) == 0 ? random.Next(8000, 32766) : random.Next(1, 600), sent.Count);
            while (!mClient.Send(payload, (uint)payload.Length))
            {
                Assert.True(DateTime.UtcNow < deadline, "the transport stopped taking frames");
                Thread.Yield();
            }

            sent.Add(payload);
            if (random.Next(8) == 0)
            {
                // A pause lets the sender catch up, so the next frame may go straight out into a nearly full socket.
                Thread.Sleep(1);
            }
        }

        var received = await read.WaitAsync(Wait);
        Assert.Equal(sent.Count, received.Count);
        for (int i = 0; i < sent.Count; i++)
        {
            Assert.True(sent[i].AsSpan().SequenceEqual(received[i]), "frame " + i + " differs");
        }

        Assert.InRange(mClient.DirectSends, 1, sent.Count - 1);
    }

    [Fact]
    public void AFrameSentToAPeerThatResetTheConnectionEndsItWithOneDisconnect()
    {
        int id = Connect();
        mServer.Client.LingerState = new LingerOption(true, 0);
        mServer.Client.Close();
        var deadline = DateTime.UtcNow + Wait;
        while (mClient.IsConnected && DateTime.UtcNow < deadline)
        {
            mClient.Send([1, 2, 3], 3);
            Thread.Sleep(1);
        }

        Assert.False(mClient.IsConnected);
        Assert.True(mDisconnects.TryTake(out int disconnected, Wait));
        Assert.Equal(id, disconnected);
        Assert.False(mDisconnects.TryTake(out _, TimeSpan.FromMilliseconds(200)));
        Assert.False(mClient.Send([1], 1));
    }

    private int Connect()
    {
        using var connected = new BlockingCollection<(int Id, int Result)>();
        void OnConnect(int id, int result) => connected.Add((id, result));
        mClient.OnConnectEvent += OnConnect;
        try
        {
            Assert.True(mClient.Connect("127.0.0.1", mServer.Port));
            mServer.Accept();
            Assert.True(connected.TryTake(out var connect, Wait));
            Assert.Equal(0, connect.Result);
            return connect.Id;
        }
        finally
        {
            mClient.OnConnectEvent -= OnConnect;
        }
    }
}
