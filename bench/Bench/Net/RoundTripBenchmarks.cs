using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameServer;
using Proto;

namespace Bench.Net;

/// <summary>
/// Loopback round trips: an encrypted heartbeat from the client session to the game server and
/// back, against the same-sized frame over a raw socket to a minimal echo server (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 6)]
public class RoundTripBenchmarks
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private GameServerHost mServer = null!;
    private ClientSession mSession = null!;
    private bool mReplied;
    private TcpListener mEchoListener = null!;
    private Thread mEchoThread = null!;
    private Socket mEchoClient = null!;
    private readonly byte[] mEchoFrame = [2, 5, 0];
    private readonly byte[] mEchoReply = new byte[3];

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
        mEchoThread = new Thread(Echo) { IsBackground = true };
        mEchoThread.Start();
        mEchoClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mEchoClient.Connect(IPAddress.Loopback, ((IPEndPoint)mEchoListener.LocalEndpoint).Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // What the times above are noisy about, counted instead: the threads of this process
        // (client, echo server and game server alike) that went to sleep and were woken again.
        const int trips = 2000;
        double raw = ThreadWaitsPer(trips, () => RawSocketEcho());
        double session = ThreadWaitsPer(trips, () => SessionToGameServer());
        Console.WriteLine($"// round trip: {raw:F2} thread waits per raw-socket echo, {session:F2} per session round trip");
        mSession.Destroy();
        mServer.DisposeAsync().AsTask().Wait(Limit);
        mEchoClient.Dispose();
        mEchoListener.Stop();
    }

    [Benchmark(Baseline = true)]
    public int RawSocketEcho()
    {
        mEchoClient.Send(mEchoFrame);
        int read = 0;
        while (read < mEchoReply.Length)
        {
            read += mEchoClient.Receive(mEchoReply, read, mEchoReply.Length - read, SocketFlags.None);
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

    private void Echo()
    {
        using var socket = mEchoListener.AcceptSocket();
        socket.NoDelay = true;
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
