/*
 * Relays one TCP connection between a test client and a server on loopback, and lets a test insert
 * frames towards the client. The constructor starts a thread that accepts the client, connects
 * upstream and then copies server bytes, while a second thread copies client bytes. InjectToClient
 * waits for that link and shares a lock with the server-to-client copy, so the two kinds of send
 * cannot interleave. Dispose closes the sockets, which ends the threads' blocking calls, before
 * joining them.
 */
using System.Net;
using System.Net.Sockets;

namespace Net.Tests;

/// <summary>
/// A man in the middle on loopback: passes one client's connection through to a server and can
/// slip frames of its own in between the server's. The server's bytes are passed on in whole
/// frames, so an injected frame never lands inside one.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener mListener = new(IPAddress.Loopback, 0);
    private readonly int mUpstreamPort;
    private readonly object mToClientLock = new();
    private readonly ManualResetEventSlim mLinked = new();
    private readonly List<Thread> mThreads = new();
    private Socket? mClient;
    private Socket? mServer;

    public TcpRelay(int upstreamPort)
    {
        mUpstreamPort = upstreamPort;
        mListener.Start();
        Start(Link);
    }

    public int Port => ((IPEndPoint)mListener.LocalEndpoint).Port;

    /// <summary>Sends <paramref name="payload"/> to the client as one frame, between the server's frames.</summary>
    public void InjectToClient(byte[] payload)
    {
        // If accepting or connecting failed, the event is never set and this wait ends in the
        // exception after ten seconds.
        if (!mLinked.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("No client came through the relay.");
        }

        lock (mToClientLock)
        {
            mClient!.Send(Frames.Frame(payload));
        }
    }

    public void Dispose()
    {
        mListener.Stop();
        mClient?.Dispose();
        mServer?.Dispose();
        foreach (var thread in mThreads)
        {
            thread.Join(TimeSpan.FromSeconds(5));
        }

        mLinked.Dispose();
    }

    private void Start(ThreadStart body)
    {
        var thread = new Thread(body) { IsBackground = true, Name = "test relay" };
        mThreads.Add(thread);
        thread.Start();
    }

    private void Link()
    {
        try
        {
            mClient = mListener.AcceptSocket();
            mServer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            mServer.Connect(IPAddress.Loopback, mUpstreamPort);
            mClient.NoDelay = true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return;
        }

        // Set only after both sockets exist, because InjectToClient uses mClient as soon as the
        // wait returns.
        mLinked.Set();
        Start(ClientToServer);
        ServerToClient();
    }

    private void ClientToServer()
    {
        var buffer = new byte[65536];
        try
        {
            int read;
            while ((read = mClient!.Receive(buffer)) > 0)
            {
                mServer!.Send(buffer, read, SocketFlags.None);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        // Shutting the other socket makes the opposite copy loop's Receive return, so the end of
        // one direction ends both.
        Shut(mServer);
    }

    private void ServerToClient()
    {
        // Room for one frame of maximum size, so an unfinished frame within that limit can always
        // be completed here.
        var buffer = new byte[NetFrame.MaxPrefixLength + (int)NetFrame.MaxRecvPayload];
        int wr = 0;
        try
        {
            int read;
            while ((read = mServer!.Receive(buffer, wr, buffer.Length - wr, SocketFlags.None)) > 0)
            {
                wr += read;
                int whole = WholeFrames(buffer, wr);
                lock (mToClientLock)
                {
                    mClient!.Send(buffer, whole, SocketFlags.None);
                }

                // Moves the unfinished tail to the front, so the next Receive appends to it and
                // the buffer starts at a frame boundary again.
                Buffer.BlockCopy(buffer, whole, buffer, 0, wr - whole);
                wr -= whole;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        Shut(mClient);
    }

    /// <summary>How many of the first <paramref name="count"/> bytes are complete frames.</summary>
    private static int WholeFrames(byte[] buffer, int count)
    {
        int at = 0;
        // The length counts only once the prefix is complete. For example, with a one-byte prefix
        // and length 4, seven buffered bytes give at = 5, and the last two wait for more data.
        while (NetFrame.ReadPrefix(buffer.AsSpan(at, count - at), NetFrame.MaxRecvPayload, out uint length, out int prefix) == NetFrame.LengthStatus.Complete
            && count - at - prefix >= length)
        {
            at += prefix + (int)length;
        }

        return at;
    }

    private static void Shut(Socket? socket)
    {
        try
        {
            socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
