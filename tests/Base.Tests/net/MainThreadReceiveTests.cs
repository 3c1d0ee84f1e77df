using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// The transport read from the main thread's frame pump as well as from its reader thread: the
/// frames stay whole and in order whichever thread reads which bytes, and an ended or broken
/// stream met by the main thread closes the connection once.
/// </summary>
public sealed class MainThreadReceiveTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly NetTcpClient mClient = new();
    private readonly RawServer mServer = new();
    private readonly BlockingCollection<int> mConnects = new();
    private readonly BlockingCollection<(byte[] Payload, int ThreadId)> mFrames = new();
    private readonly BlockingCollection<int> mDisconnects = new();
    private readonly int mMainThread = Environment.CurrentManagedThreadId;

    public MainThreadReceiveTests()
    {
        mClient.OnConnectEvent += (id, result) => mConnects.Add(result == 0 ? id : -1);
        mClient.OnDataRecevieEvent += (buffer, offset, size) => mFrames.Add((buffer.AsSpan((int)offset, (int)size).ToArray(), Environment.CurrentManagedThreadId));
        mClient.OnDisconnectEvent += mDisconnects.Add;
    }

    public void Dispose()
    {
        mClient.Dispose();
        mServer.Dispose();
    }

    public enum Pump
    {
        EveryPass,
        Never,
        InTurns,
    }

    [Theory]
    [InlineData(Pump.EveryPass)]
    [InlineData(Pump.Never)]
    [InlineData(Pump.InTurns)]
    public void FramesArriveWholeAndInOrderWhicheverThreadReadsTheirBytes(Pump pump)
    {
        ConnectAndAccept();
        var random = new Random(17);
        int byMain = 0;
        int byReader = 0;
        for (int i = 0; i < 60; i++)
        {
            // In turns, the main thread pumps for ten frames, then leaves the socket to the reader for ten.
            bool pumping = pump == Pump.EveryPass || (pump == Pump.InTurns && i / 10 % 2 == 0);
            byte[] payload = Frames.Pattern(random.Next(1, 2000), i);
            byte[] frame = Frames.Frame(payload);
            int cut = random.Next(1, frame.Length);

            // The frame's two parts may be read by different threads: the first part while one
            // pumps, the rest after a pause in which the other may have taken over.
            mServer.Write(frame[..cut]);
            Pass(pumping, TimeSpan.FromMilliseconds(2));
            mServer.Write(frame[cut..]);
            var received = Take(pumping);
            Assert.Equal(payload, received.Payload);
            if (received.ThreadId == mMainThread)
            {
                byMain++;
            }
            else
            {
                byReader++;
            }
        }

        Assert.Empty(mFrames);
        switch (pump)
        {
            case Pump.EveryPass:
                Assert.True(byMain > 0, "no frame was read by the pumping thread");
                break;
            case Pump.Never:
                Assert.Equal(0, byMain);
                break;
            case Pump.InTurns:
                // While the main thread does not pump, only the reader can raise a frame.
                Assert.True(byReader >= 20, $"the reader raised {byReader} frames");
                break;
        }
    }

    [Fact]
    public void ALargeAnswerArrivesInAFewFramesOfTheMainThreadsPump()
    {
        ConnectAndAccept();
        // A small answer first, read while pumping, so the reader stands aside for the large one.
        mServer.Write(Frames.Frame([1]));
        Assert.Equal(new byte[] { 1 }, Take(pumping: true).Payload);

        byte[][] payloads = [Frames.Pattern(400_000, 3), .. Enumerable.Range(0, 300).Select(i => Frames.Pattern(2000, i))];
        byte[] stream = payloads.SelectMany(Frames.Frame).ToArray();
        var writer = new Thread(() => mServer.Write(stream));
        writer.Start();
        int frames = 0;
        int received = 0;
        var deadline = DateTime.UtcNow + Wait;
        while (received < payloads.Length)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{received} of {payloads.Length} frames arrived");

            // A game's frames, about a hundred a second; a read per frame would need thirty of them.
            mClient.ReceiveWaiting();
            frames++;
            while (mFrames.TryTake(out var frame))
            {
                Assert.Equal(payloads[received++], frame.Payload);
            }

            Thread.Sleep(10);
        }

        Assert.True(writer.Join(Wait));
        Assert.True(frames <= 15, $"the answer took {frames} frames");
    }

    public static TheoryData<string, byte[]> EndedStreams => new()
    {
        { "closed by the server", [] },
        { "length 0", [0x00] },
        { "above 524288", [0x81, 0x80, 0x20] },
        { "good frame, then a six-byte prefix", [0x01, 0x07, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
    };

    [Theory]
    [MemberData(nameof(EndedStreams))]
    public void AStreamThatEndsOrBreaksWhileTheMainThreadPumpsClosesOnce(string name, byte[] stream)
    {
        int id = ConnectAndAccept();
        mClient.ReceiveWaiting();
        if (stream.Length == 0)
        {
            mServer.Client.Shutdown(SocketShutdown.Both);
        }
        else
        {
            mServer.Write(stream);
        }

        var deadline = DateTime.UtcNow + Wait;
        int disconnect;
        while (!mDisconnects.TryTake(out disconnect))
        {
            Assert.True(DateTime.UtcNow < deadline, name + ": no disconnect");
            mClient.ReceiveWaiting();
        }

        Assert.Equal(id, disconnect);
        Assert.False(mClient.IsConnected, name);
        Assert.True(mServer.ClientClosed(Wait), name);
        mClient.ReceiveWaiting();
        Assert.False(mDisconnects.TryTake(out _, TimeSpan.FromMilliseconds(100)), name + ": a second disconnect");
        Assert.True(mFrames.All(frame => frame.Payload.SequenceEqual(new byte[] { 0x07 })), name);
    }

    [Fact]
    public void AfterAReconnectThePumpReadsTheNewConnectionFromAnEmptyBuffer()
    {
        ConnectAndAccept();
        // Half a frame left behind by the first connection.
        mServer.Write(0x05, 0x01);
        Pass(pumping: true, TimeSpan.FromMilliseconds(20));
        int second = ConnectAndAccept();
        mServer.Write(Frames.Frame([9, 9]));
        var received = Take(pumping: true);
        Assert.Equal(new byte[] { 9, 9 }, received.Payload);
        Assert.Equal(second, mClient.ClientID);
    }

    /// <summary>Lets <paramref name="time"/> pass, pumping all along when <paramref name="pumping"/>.</summary>
    private void Pass(bool pumping, TimeSpan time)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            if (pumping)
            {
                mClient.ReceiveWaiting();
            }
            else
            {
                Thread.Sleep(1);
            }
        }
    }

    private (byte[] Payload, int ThreadId) Take(bool pumping)
    {
        var deadline = DateTime.UtcNow + Wait;
        (byte[] Payload, int ThreadId) frame;
        while (!mFrames.TryTake(out frame, pumping ? 0 : 1))
        {
            Assert.True(DateTime.UtcNow < deadline, "a frame did not arrive");
            if (pumping)
            {
                mClient.ReceiveWaiting();
            }
        }

        return frame;
    }

    private int ConnectAndAccept()
    {
        Assert.True(mClient.Connect("127.0.0.1", mServer.Port));
        mServer.Accept();
        Assert.True(mConnects.TryTake(out int id, Wait), "no connect event");
        Assert.True(id > 0, "the connect failed");
        return id;
    }
}
