using System.Net;
using System.Net.Sockets;
using Engine;

/// <summary>
/// Carries length-prefixed frames over one TCP connection at a time. Connects asynchronously,
/// runs one reader and one sender thread per connection, hands every received frame to
/// <see cref="OnDataRecevieEvent"/> on the thread that read it (the reader, or the main thread
/// reading for itself, see NetTcpClient.Polled.cs) and writes queued frames from a double
/// buffer on the sender thread (a frame sent while nothing is queued may go out from the
/// caller's thread, see NetTcpClient.Direct.cs). Payloads are opaque here.
/// </summary>
public sealed partial class NetTcpClient : IDisposable
{
    public const int mRecvBufferSize = 524288;
    public const int mSendBufferSize = 32768;
    public const int MAX_RECV_SIZE = 32768;

    /// <summary>How long <see cref="Connect"/> waits for the previous connection's threads to end.</summary>
    private static readonly TimeSpan sm_threadStopWait = TimeSpan.FromSeconds(5);

    private readonly byte[][] mSendBuffer = { new byte[mSendBufferSize], new byte[mSendBufferSize] };
    private readonly int[] mSendLength = new int[2];
    private readonly object mObj = new();

    // Room for the largest accepted payload together with its prefix.
    private byte[] mRecvBuffer = new byte[mRecvBufferSize + NetFrame.MaxPrefixLength];
    private int mSerialID;
    private int mClientID;
    private Socket? mSocket;
    private volatile bool mConnected;
    private int mSendIndex;
    private volatile bool mTerminate;
    private AutoResetEvent? mSendEvent;
    private Thread? mReadThread;
    private Thread? mSendThread;
    private long mSocketWrites;

    /// <summary>Raised once per connect attempt with (connection id, result): 0 connected, 1 failed, 2 completed without a connection.</summary>
    public event Action<int, int>? OnConnectEvent;

    /// <summary>Raised for each complete frame on the thread that read it (see <see cref="ReceiveWaiting"/>); the bytes are only valid during the call.</summary>
    public event Action<byte[], uint, uint>? OnDataRecevieEvent;

    /// <summary>Raised once when a connection (or a pending attempt) is closed, with its id.</summary>
    public event Action<int>? OnDisconnectEvent;

    /// <summary>The current connection id; 0 when there is none.</summary>
    public int ClientID => Volatile.Read(ref mClientID);

    /// <summary>The id of the latest connect attempt, kept after that connection closes; changed only by <see cref="Connect"/>.</summary>
    public int AttemptID => Volatile.Read(ref mSerialID);

    public bool IsConnected => mConnected;

    /// <summary>Socket writes made so far, by sender threads and by callers sending directly; shows how well small frames are batched.</summary>
    public long SocketWrites => Interlocked.Read(ref mSocketWrites);

    /// <summary>Closes any previous connection and starts connecting; true when the attempt was started.</summary>
    public bool Connect(string host, int port)
    {
        Close();
        StopThreads();
        lock (mObj)
        {
            Socket? socket = null;
            try
            {
                IPAddress[] addresses = IPAddress.TryParse(host, out var address) ? [address] : Dns.GetHostAddresses(host);
                if (addresses.Length == 0)
                {
                    return false;
                }

                var family = addresses[0].AddressFamily;
                addresses = Array.FindAll(addresses, a => a.AddressFamily == family);
                socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
                {
                    NoDelay = false,
                    ReceiveBufferSize = mRecvBufferSize,
                    SendBufferSize = mSendBufferSize,
                };

                mSendLength[0] = 0;
                mSendLength[1] = 0;
                mSendIndex = 0;
                mTerminate = false;
                mConnected = false;
                mDirectSpent = false;
                mMainThreadRead = 0;
                mReaderRelease.Reset();
                mSocket = socket;
                mSerialID++;
                mClientID = mSerialID;
                int id = mClientID;
                var attempt = socket;
                // A blocking connect on a pool thread rather than the socket's own asynchronous one: after
                // any asynchronous operation the runtime keeps the socket non-blocking underneath and emulates
                // the reader's and sender's blocking calls through its event loop, which costs every round
                // trip a thread hand-over and an allocation. Closing the socket ends a connect in progress.
                Task.Run(() => attempt.Connect(addresses, port)).ContinueWith(t => OnConnectCompleted(t, attempt, id), TaskScheduler.Default);
                return true;
            }
            catch (Exception e) when (e is SocketException or ArgumentException or NotSupportedException or ObjectDisposedException)
            {
                socket?.Dispose();
                if (mSocket == socket)
                {
                    mSocket = null;
                    mClientID = 0;
                }

                return false;
            }
        }
    }

    /// <summary>Whether a frame of <paramref name="size"/> bytes would be queued now.</summary>
    public bool CanSend(uint size)
    {
        if (size == 0 || size > mSendBufferSize || !mConnected)
        {
            return false;
        }

        lock (mObj)
        {
            return mSocket is not null && mConnected && FitsProducerBuffer(size);
        }
    }

    /// <summary>Queues one frame of the first <paramref name="size"/> bytes of <paramref name="buffer"/>; false when it cannot be queued.</summary>
    public bool Send(byte[] buffer, uint size)
    {
        if (size == 0 || size > mSendBufferSize || size > buffer.Length || !mConnected)
        {
            return false;
        }

        lock (mObj)
        {
            if (mSocket is null || !mConnected || !FitsProducerBuffer(size))
            {
                return false;
            }

            int producer = 1 - mSendIndex;
            byte[] target = mSendBuffer[producer];
            int length = mSendLength[producer];
            bool nothingQueued = length == 0;
            length += NetFrame.WritePrefix(size, target, length);
            Buffer.BlockCopy(buffer, 0, target, length, (int)size);
            mSendLength[producer] = length + (int)size;
            if (nothingQueued && TrySendDirect(mSocket, producer))
            {
                return true;
            }

            (mSendEvent ??= new AutoResetEvent(false)).Set();
            return true;
        }
    }

    /// <summary>Closes the current connection or pending attempt and raises <see cref="OnDisconnectEvent"/> once.</summary>
    public void Close()
    {
        lock (mObj)
        {
            var socket = mSocket;
            int id = mClientID;
            if (socket is null || id == 0)
            {
                return;
            }

            try
            {
                if (socket.Connected)
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }

            // Closed in every case, so a failed or pending attempt does not keep its socket open.
            socket.Dispose();
            mConnected = false;
            try
            {
                OnDisconnectEvent?.Invoke(id);
            }
            finally
            {
                mTerminate = true;
                mClientID = 0;
                mSendEvent?.Set();
                mReaderRelease.Set();
            }
        }
    }

    public void Dispose()
    {
        Close();
        StopThreads();
    }

    private bool FitsProducerBuffer(uint size) =>
        mSendLength[1 - mSendIndex] + NetFrame.PrefixLength(size) + size <= mSendBufferSize;

    private void OnConnectCompleted(Task connect, Socket socket, int id)
    {
        // Observed here so a failed attempt never surfaces as an unobserved task exception.
        bool failed = connect.IsFaulted || connect.IsCanceled;
        _ = connect.Exception;
        lock (mObj)
        {
            if (mSocket != socket || mClientID != id)
            {
                socket.Dispose();
                return;
            }

            int result = failed ? 1 : socket.Connected ? 0 : 2;
            if (result == 0)
            {
                mConnected = true;
                mSendEvent ??= new AutoResetEvent(false);
            }

            // Raised before the threads start, so the connect result precedes every frame of the connection.
            OnConnectEvent?.Invoke(id, result);
            if (result == 0 && mClientID == id)
            {
                var receiver = new Receiver(socket, id, mRecvBuffer, FramesOf(id));
                mReceiver = receiver;
                mReadThread = new Thread(() => ReadLoop(receiver)) { IsBackground = true, Name = "NetTcpClient reader " + id };
                mSendThread = new Thread(() => SendLoop(socket, id)) { IsBackground = true, Name = "NetTcpClient sender " + id };
                mReadThread.Start();
                mSendThread.Start();
            }
        }
    }

    /// <summary>Frames cut from the last read after the connection closed would follow its disconnect: they are dropped.</summary>
    private Action<byte[], uint, uint> FramesOf(int id) => (frame, offset, size) =>
    {
        if (ClientID == id)
        {
            OnDataRecevieEvent?.Invoke(frame, offset, size);
        }
    };

    private void SendLoop(Socket socket, int id)
    {
        var wake = mSendEvent!;
        try
        {
            while (!mTerminate)
            {
                int index;
                int length;
                lock (mObj)
                {
                    mSendIndex = 1 - mSendIndex;
                    index = mSendIndex;
                    length = mSendLength[index];
                }

                if (length == 0)
                {
                    if (!wake.WaitOne(1000))
                    {
                        // A second with nothing queued: the next frame may go out from its caller's thread again.
                        mDirectSpent = false;
                    }

                    continue;
                }

                byte[] buffer = mSendBuffer[index];
                int sent = 0;
                while (sent < length)
                {
                    int written = socket.Send(buffer, sent, length - sent, SocketFlags.None);
                    Interlocked.Increment(ref mSocketWrites);
                    if (written == 0)
                    {
                        CloseConnection(id);
                        return;
                    }

                    sent += written;
                }

                lock (mObj)
                {
                    mSendLength[index] = 0;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            CloseConnection(id);
        }
    }

    /// <summary>Closes only if <paramref name="id"/> is still the current connection, so a late worker never closes a newer one.</summary>
    private void CloseConnection(int id)
    {
        lock (mObj)
        {
            if (mClientID == id)
            {
                Close();
            }
        }
    }

    private void StopThreads()
    {
        Thread? reader;
        Thread? sender;
        lock (mObj)
        {
            mTerminate = true;
            mSendEvent?.Set();
            mReaderRelease.Set();
            reader = mReadThread;
            sender = mSendThread;
            mReadThread = null;
            mSendThread = null;
            mReceiver = null;
        }

        bool readerStopped = Join(reader);
        Join(sender);
        if (!readerStopped)
        {
            // The old reader may still write into its buffer; the next connection gets its own.
            EngineLog.Warning("NetTcpClient: the previous reader thread did not stop in time");
            mRecvBuffer = new byte[mRecvBufferSize + NetFrame.MaxPrefixLength];
        }

        lock (mObj)
        {
            mSendEvent?.Dispose();
            mSendEvent = null;
        }
    }

    private static bool Join(Thread? thread) =>
        thread is null || thread == Thread.CurrentThread || thread.Join(sm_threadStopWait);
}
