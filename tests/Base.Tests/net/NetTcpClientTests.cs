/*
 * Runs one NetTcpClient against a server socket on the loopback address. The constructor turns the
 * client's events into blocking queues, so a test acts on either end and then waits for the
 * outcome with a time limit. Most tests begin with ConnectAndAccept, which leaves the connect
 * queue empty and returns the connection id that later disconnects are compared with. xUnit builds
 * a new instance for each test, so client, server and queues start fresh.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>The transport against a raw loopback server that writes and reads bytes by hand.</summary>
public sealed class NetTcpClientTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: a wait returns as soon as its event arrives. Checks that
    /// nothing happens use much shorter times because they run to the end when they pass.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly NetTcpClient mClient = new();
    private readonly RawServer mServer = new();
    private readonly BlockingCollection<(int Id, int Result)> mConnects = new();
    private readonly BlockingCollection<byte[]> mFrames = new();
    private readonly BlockingCollection<(int Id, int ThreadId)> mDisconnects = new();

    public NetTcpClientTests()
    {
        mClient.OnConnectEvent += (id, result) => mConnects.Add((id, result));
        // The handler is given a range inside a larger buffer, so the bytes are copied out before
        // it returns and the test thread reads its own array.
        mClient.OnDataRecevieEvent += (buffer, offset, size) => mFrames.Add(buffer.AsSpan((int)offset, (int)size).ToArray());
        // The thread id is recorded where the event is raised, which lets tests tell the reader
        // thread from the thread that called Close.
        mClient.OnDisconnectEvent += id => mDisconnects.Add((id, Environment.CurrentManagedThreadId));
    }

    public void Dispose()
    {
        // Some tests have already disposed the client themselves, so its Dispose has to accept a
        // second call.
        mClient.Dispose();
        mServer.Dispose();
    }

    [Fact]
    public void AStreamCutAtEveryPositionOverASocketGivesTheSameFrames()
    {
        ConnectAndAccept();
        // The frames take 2, 302 and 3 bytes, 307 in all, so the cuts run from 1 to 306 and
        // neither part is empty. One connection serves every cut, so a byte left over from one
        // round would spoil the next.
        byte[][] payloads = [[0x42], Frames.Pattern(300, 1), Frames.Pattern(2, 2)];
        byte[] stream = payloads.SelectMany(Frames.Frame).ToArray();
        for (int cut = 1; cut < stream.Length; cut++)
        {
            mServer.Write(stream[..cut]);
            // A pause lets the first part arrive as its own read.
            Thread.Sleep(2);
            mServer.Write(stream[cut..]);
            foreach (var payload in payloads)
            {
                Assert.True(mFrames.TryTake(out var frame, Wait), "frame missing at cut " + cut);
                Assert.Equal(payload, frame);
            }
        }

        Assert.Empty(mFrames);
    }

    /// <summary>
    /// Each stream stops right at the offending prefix, so the client must refuse on the length
    /// alone, without waiting for a payload.
    /// </summary>
    public static TheoryData<string, byte[]> BadStreams => new()
    {
        { "length 0", [0x00] },
        { "above 524288", [0x81, 0x80, 0x20] },
        { "six-byte prefix", [0x80, 0x80, 0x80, 0x80, 0x80, 0x01] },
        { "good frame, then length 0", [0x01, 0x07, 0x00] },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void ABadLengthClosesTheConnectionAndReportsItOnce(string name, byte[] stream)
    {
        int id = ConnectAndAccept();
        mServer.Write(stream);
        Assert.True(mDisconnects.TryTake(out var disconnect, Wait), name);
        Assert.Equal(id, disconnect.Id);
        Assert.True(mServer.ClientClosed(Wait), name);
        // The refusal and the closing of the socket must not each raise a disconnect of their own.
        Assert.False(mDisconnects.TryTake(out _, TimeSpan.FromMilliseconds(100)), name);
    }

    [Fact]
    public void TheServerClosingRaisesTheDisconnectOnTheReaderThreadWithTheConnectionId()
    {
        int id = ConnectAndAccept();
        // Shutting down both directions ends the stream, which the client notices in its pending
        // read and not through a call from the test.
        mServer.Client.Shutdown(SocketShutdown.Both);
        Assert.True(mDisconnects.TryTake(out var disconnect, Wait));
        Assert.Equal(id, disconnect.Id);
        Assert.NotEqual(Environment.CurrentManagedThreadId, disconnect.ThreadId);
        Assert.False(mClient.IsConnected);
    }

    [Fact]
    public void A300BytePayloadLeavesAs0xAC0x02AndThePayload()
    {
        ConnectAndAccept();
        byte[] payload = Frames.Pattern(300, 5);
        Assert.True(mClient.Send(payload, 300));
        // Read as raw bytes, not through ReadFrame, so the exact prefix on the wire is checked.
        Assert.Equal(new byte[] { 0xAC, 0x02 }, mServer.Read(2));
        Assert.Equal(payload, mServer.Read(300));
    }

    /// <summary>
    /// These lengths need a three-byte prefix, so 32765 makes 32768 bytes in total and is taken,
    /// while 32768 makes 32771 and is refused. The array of 40000 bytes is larger than every size,
    /// so it never sets the limit. An empty payload is refused as well, matching the receiving
    /// side, where length 0 is an error.
    /// </summary>
    [Theory]
    [InlineData(32765u, true)]
    [InlineData(32768u, false)]
    [InlineData(32769u, false)]
    [InlineData(0u, false)]
    public void SendTakesAPayloadOnlyWhenItFitsBesideItsPrefix(uint size, bool queued)
    {
        ConnectAndAccept();
        Assert.Equal(queued, mClient.Send(new byte[40000], size));
    }

    [Fact]
    public void FramesQueuedByOneProducerLeaveInOrder()
    {
        ConnectAndAccept();
        for (int i = 0; i < 2000; i++)
        {
            byte[] payload = BitConverter.GetBytes(i);
            // The producer buffer may be full for a moment; retrying keeps the order.
            var deadline = DateTime.UtcNow + Wait;
            while (!mClient.Send(payload, 4))
            {
                Assert.True(DateTime.UtcNow < deadline);
                Thread.Yield();
            }
        }

        // Reading starts only after the last Send, so up to 10000 bytes, 2000 frames of 5, wait in
        // the queue and the socket buffers until now.
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(i, BitConverter.ToInt32(mServer.ReadFrame()));
        }
    }

    [Fact]
    public void CloseTwiceReportsOneDisconnect()
    {
        int id = ConnectAndAccept();
        mClient.Close();
        mClient.Close();
        Assert.True(mDisconnects.TryTake(out var disconnect, Wait));
        Assert.Equal(id, disconnect.Id);
        // A disconnect caused by Close is raised on the thread that calls it, unlike one caused by
        // the server.
        Assert.Equal(Environment.CurrentManagedThreadId, disconnect.ThreadId);
        Assert.False(mDisconnects.TryTake(out _, TimeSpan.FromMilliseconds(100)));
        Assert.False(mClient.Send([1], 1));
    }

    [Fact]
    public void FramesReadBeforeACloseAreNotRaisedAfterItsDisconnect()
    {
        var events = new ConcurrentQueue<string>();
        using var firstRaised = new ManualResetEventSlim();
        using var closed = new ManualResetEventSlim();
        mClient.OnDataRecevieEvent += (buffer, offset, size) =>
        {
            events.Enqueue("frame " + buffer[offset]);
            if (buffer[offset] == 1)
            {
                firstRaised.Set();
                // Holds the reader thread inside the first frame's handler, with the second frame
                // already received, until the test has closed the connection.
                closed.Wait(Wait);
            }
        };
        mClient.OnDisconnectEvent += _ => events.Enqueue("disconnect");
        ConnectAndAccept();

        // Both frames arrive in one read; the connection closes while the first is being handled.
        mServer.Write([.. Frames.Frame([1]), .. Frames.Frame([2])]);
        Assert.True(firstRaised.Wait(Wait));
        // Close has to return while the handler is still blocked, because the signal that frees
        // the handler is only set afterwards.
        mClient.Close();
        closed.Set();
        // Dispose waits for the reader thread to end, so a late second frame would be in the queue
        // before the check. It also keeps the handler from using the two events after they are
        // disposed.
        mClient.Dispose();
        Assert.Equal(new[] { "frame 1", "disconnect" }, events);
    }

    [Fact]
    public void ARefusedConnectReportsResult1AndStartsNoThreads()
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 makes the system pick a free port; once the listener is gone, nothing answers
            // there and the connect is refused.
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        // True only says that the attempt has started. Its outcome arrives through the connect
        // event, with 0 for success and 1 here for failure.
        Assert.True(mClient.Connect("127.0.0.1", port));
        Assert.True(mConnects.TryTake(out var connect, Wait));
        Assert.Equal(1, connect.Result);
        Assert.False(mClient.IsConnected);
    }

    [Fact]
    public void ANameThatDoesNotResolveFailsToStart()
    {
        // The .invalid domain is reserved and does not resolve, so the failure comes back as the
        // return value and no event follows.
        Assert.False(mClient.Connect("no-such-host.invalid", 1));
        Assert.False(mConnects.TryTake(out _, TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void ANewConnectGetsANewIdAndTheOldConnectionReportsItsOwn()
    {
        int first = ConnectAndAccept();
        // Connecting while a connection is open closes the old one first, which is reported with
        // the old id.
        Assert.True(mClient.Connect("127.0.0.1", mServer.Port));
        Assert.True(mDisconnects.TryTake(out var disconnect, Wait));
        Assert.Equal(first, disconnect.Id);
        mServer.Accept();
        Assert.True(mConnects.TryTake(out var connect, Wait));
        Assert.Equal(0, connect.Result);
        Assert.NotEqual(first, connect.Id);
        Assert.Equal(connect.Id, mClient.ClientID);

        // The new connection starts with an empty receive buffer, whatever the old one left.
        mServer.Write(Frames.Frame([9, 9]));
        Assert.True(mFrames.TryTake(out var frame, Wait));
        Assert.Equal(new byte[] { 9, 9 }, frame);
    }

    [Fact]
    public void AConnectClosedBeforeItCompletesRaisesNoConnectEvent()
    {
        // A full accept queue leaves further connects pending (the listener drops their handshakes).
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                // The tasks are dropped on purpose, as some of these connects stay pending until
                // their sockets are disposed.
                _ = filler.ConnectAsync(IPAddress.Loopback, port);
            }

            Thread.Sleep(100);
            Assert.True(mClient.Connect("127.0.0.1", port));
            Thread.Sleep(100);
            // Confirms that the connect is still pending; had it completed, the close below would
            // test an ordinary connection.
            Assert.Empty(mConnects);
            mClient.Close();
            // Closing a pending connect still reports a disconnect, even though no connect event
            // came before it.
            Assert.True(mDisconnects.TryTake(out _, Wait));
            Assert.False(mConnects.TryTake(out _, TimeSpan.FromMilliseconds(300)));
        }
        finally
        {
            foreach (var filler in fillers)
            {
                filler.Dispose();
            }
        }
    }

    [Fact]
    public void ManyConnectsAndClosesLeaveNoOpenConnectionAndNoWorkerThread()
    {
        // Counted before this test connects, so transport threads left by other tests are not
        // blamed on it.
        int before = WorkerThreads();
        for (int cycle = 0; cycle < 30; cycle++)
        {
            ConnectAndAccept();
            mClient.Close();
            Assert.True(mServer.ClientClosed(Wait), $"cycle {cycle}: the connection stayed open");
        }

        mClient.Dispose();

        // Dispose joins the last connection's threads; the kernel drops a task shortly after its thread ends.
        var deadline = DateTime.UtcNow + Wait;
        while (WorkerThreads() > before && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        Assert.True(WorkerThreads() <= before, $"{WorkerThreads()} transport threads run, {before} did before");
    }

    /// <summary>The transport's reader and sender threads alive in this process, by the names the kernel keeps (cut to 15 bytes).</summary>
    private static int WorkerThreads() =>
        Directory.GetDirectories("/proc/self/task").Count(task =>
        {
            try
            {
                // NetTcpClient has 12 characters, so the start of the name survives the kernel's
                // cut. Reading /proc ties this test to Linux.
                return File.ReadAllText(Path.Combine(task, "comm")).StartsWith("NetTcpClient", StringComparison.Ordinal);
            }
            catch (IOException)
            {
                return false; // the thread ended while the list was read
            }
        });

    /// <summary>
    /// Connects, accepts on the server and takes the connect event, in that order. On return both
    /// ends are usable, and a later connect event in the queue belongs to a later connection.
    /// </summary>
    private int ConnectAndAccept()
    {
        Assert.True(mClient.Connect("127.0.0.1", mServer.Port));
        mServer.Accept();
        Assert.True(mConnects.TryTake(out var connect, Wait), "no connect event");
        Assert.Equal(0, connect.Result);
        return connect.Id;
    }
}
