using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameServer;
using Proto;

namespace Bench.Net;

/// <summary>
/// Loopback round trips: an encrypted heartbeat from the client session to the game server and
/// back, against the same-sized frame over a raw socket to a minimal echo server (the baseline).
/// Both sides do the same work the same way: a frame of three bytes each way; the client socket
/// with the session's options; a server in this process on a blocking thread of its own per
/// connection, as the game server runs; the answer awaited by polling from the calling thread,
/// as a game's frame pump polls (the session its queue and socket, the raw client its
/// non-blocking socket). <see cref="RawSocketEchoBlocking"/> sleeps in the read instead, which
/// adds a thread's wake-up to every trip: on this kind of machine that is most of the trip, and
/// how long it takes swings with the machine's load.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class RoundTripBenchmarks
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly byte[] mEchoFrame = [2, 5, 0];
    private readonly byte[] mEchoReply = new byte[3];
    private GameServerHost mServer = null!;
    private ClientSession mSession = null!;
    private bool mReplied;
    private TcpListener mEchoListener = null!;
    private Socket mPolledClient = null!;
    private Socket mBlockingClient = null!;

    [GlobalSetup]
    public void Setup()
    {
        var accounts = AccountStore.InMemory(iterations: 1000);
        accounts.SetPassword("bench", "bench password");
        mServer = new GameServerHost(new GameServerOptions { IdentityKey = ServerIdentityKey.InMemory(), Log = _ => { } }, accounts);
        mServer.Start();
        mSession = ConnectedSession(mServer);
        // The session's own heartbeat handler takes the reply; the catch-all sees it afterwards.
        mSession.HandleMsgCallback = msg => mReplied |= msg.MsgID == (ushort)MsgId.S2CHeartbeat;

        mEchoListener = new TcpListener(IPAddress.Loopback, 0);
        mEchoListener.Start();
        new Thread(AcceptEchoClients) { IsBackground = true, Name = "Echo server" }.Start();
        mPolledClient = EchoClient();
        mPolledClient.Blocking = false;
        mBlockingClient = EchoClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // What the times above are noisy about, counted instead: the threads of this process
        // (client, echo server and game server alike) that went to sleep and were woken again.
        const int trips = 2000;
        double polled = ThreadWaitsPer(trips, () => RawSocketEcho());
        double blocking = ThreadWaitsPer(trips, () => RawSocketEchoBlocking());
        double session = ThreadWaitsPer(trips, () => SessionToGameServer());
        Console.WriteLine($"// round trip: thread waits per trip: {polled:F2} raw-socket echo, {blocking:F2} blocking raw-socket echo, {session:F2} session");
        mSession.Destroy();
        mServer.DisposeAsync().AsTask().Wait(Limit);
        mPolledClient.Dispose();
        mBlockingClient.Dispose();
        mEchoListener.Stop();
    }

    [Benchmark(Baseline = true)]
    public int RawSocketEcho()
    {
        mPolledClient.Send(mEchoFrame);
        int read = 0;
        while (read < mEchoReply.Length)
        {
            // Nothing there yet reads as 0 bytes with WouldBlock; the loop asks again, as the next frame would.
            read += mPolledClient.Receive(mEchoReply.AsSpan(read), SocketFlags.None, out _);
        }

        return read;
    }

    [Benchmark]
    public int RawSocketEchoBlocking()
    {
        mBlockingClient.Send(mEchoFrame);
        int read = 0;
        while (read < mEchoReply.Length)
        {
            read += mBlockingClient.Receive(mEchoReply, read, mEchoReply.Length - read, SocketFlags.None);
        }

        return read;
    }

    [Benchmark]
    public bool SessionToGameServer()
    {
        mReplied = false;
        mSession.Send((ushort)MsgId.C2SHeartbeat, null);
        while (!mReplied)
        {
            mSession.DispatchReceived();
        }

        return mReplied;
    }

    private static double ThreadWaitsPer(int trips, Action trip)
    {
        long before = VoluntaryContextSwitches();
        for (int i = 0; i < trips; i++)
        {
            trip();
        }

        return (double)(VoluntaryContextSwitches() - before) / trips;
    }

    /// <summary>Times the threads of this process have given up the processor to wait, summed over its threads.</summary>
    private static long VoluntaryContextSwitches()
    {
        long total = 0;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                foreach (string line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        total += long.Parse(line.AsSpan("voluntary_ctxt_switches:".Length).Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
            }
            catch (IOException)
            {
                // The thread ended while the list was read.
            }
        }

        return total;
    }

    /// <summary>A client socket with the options the session's transport gives its own.</summary>
    private Socket EchoClient()
    {
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            NoDelay = false,
            ReceiveBufferSize = NetTcpClient.mRecvBufferSize,
            SendBufferSize = NetTcpClient.mSendBufferSize,
        };
        client.Connect(IPAddress.Loopback, ((IPEndPoint)mEchoListener.LocalEndpoint).Port);
        return client;
    }

    /// <summary>Serves each client on a blocking thread of its own, with the game server's socket options.</summary>
    private void AcceptEchoClients()
    {
        try
        {
            while (true)
            {
                var socket = mEchoListener.AcceptSocket();
                socket.NoDelay = true;
                new Thread(() => Echo(socket)) { IsBackground = true, Name = "Echo connection" }.Start();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    private static void Echo(Socket socket)
    {
        using (socket)
        {
            var buffer = new byte[4096];
            try
            {
                int read;
                while ((read = socket.Receive(buffer)) > 0)
                {
                    socket.Send(buffer, 0, read, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>Connects, exchanges keys, checks the server's signature and logs in, as the sample game does, pumping the session by hand.</summary>
    internal static ClientSession ConnectedSession(GameServerHost server)
    {
        BaseSetting.ServerIP = "127.0.0.1";
        BaseSetting.ServerPort = server.Port;
        var session = new ClientSession();
        bool loggedIn = false;
        SessionLogin? login = null;
        login = new SessionLogin(session, server.PublicKeyText)
        {
            KeyExchanged = () => login!.Login("bench", "bench password"),
            LoginResultReceived = result => loggedIn = result.Code == LoginCode.LoginOk,
        };
        session.Connect();
        var deadline = DateTime.UtcNow + Limit;
        while (!loggedIn)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The benchmark session did not log in.");
            }

            session.Update();
            Thread.Sleep(1);
        }

        return session;
    }
}
