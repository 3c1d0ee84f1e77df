using System.Net.Sockets;
using System.Runtime.InteropServices;
using Engine;

/// <summary>
/// Frames the main thread takes itself: once per frame <see cref="ReceiveWaiting"/> reads what
/// has arrived without waiting, so an answer that lands while the game polls reaches it without
/// a thread being woken first (a sleeping thread's wake-up is most of a loopback round trip).
/// While the main thread reads, the reader thread stands aside; when the main thread stops (a
/// long load, a game that never pumps the session) the reader waits on the socket again. Both
/// read under the connection's receive lock into the one buffer, so frames are cut and raised in
/// the order they arrived whichever thread read them. Elsewhere than Linux the reader alone reads.
/// </summary>
public sealed partial class NetTcpClient
{
    /// <summary>How long after the main thread's last read the reader leaves the socket to it.</summary>
    private const int StandAsideMilliseconds = 100;

    /// <summary>Reads of one <see cref="ReceiveWaiting"/>: enough for the largest frame the transport accepts.</summary>
    private const int MaxReadsPerFrame = mRecvBufferSize / MAX_RECV_SIZE + 1;

    // Linux's error numbers for a read that found nothing yet or was interrupted.
    private const int EAGAIN = 11;
    private const int EINTR = 4;

    private static readonly bool sm_canReceiveWaiting = OperatingSystem.IsLinux();

    private readonly ManualResetEventSlim mReaderRelease = new(false);
    private volatile Receiver? mReceiver;

    // When the main thread last read (Environment.TickCount64); 0 while it never has.
    private long mMainThreadRead;

    private enum ReadOutcome
    {
        Received,

        // As much as one read takes: more may be waiting.
        Filled,
        Nothing,
        Ended,
    }

    /// <summary>
    /// Main thread, once per frame: raises the frames that have arrived on its own thread, if the
    /// reader thread is not reading at that moment. Never waits; does nothing without a connection.
    /// </summary>
    public void ReceiveWaiting()
    {
        var receiver = mReceiver;
        if (!sm_canReceiveWaiting || receiver is null || receiver.Id != ClientID || !Monitor.TryEnter(receiver.Lock))
        {
            return;
        }

        Volatile.Write(ref mMainThreadRead, Environment.TickCount64);
        ReadOutcome outcome;
        try
        {
            // Everything that has arrived, so a large answer does not take a frame per read; at
            // most a receive buffer's worth, so a flood cannot hold the frame.
            int reads = 0;
            do
            {
                outcome = Read(receiver, wait: false);
            }
            while (outcome == ReadOutcome.Filled && ++reads < MaxReadsPerFrame);
        }
        finally
        {
            Monitor.Exit(receiver.Lock);
        }

        if (outcome == ReadOutcome.Ended)
        {
            CloseConnection(receiver.Id);
        }
    }

    private void ReadLoop(Receiver receiver)
    {
        try
        {
            while (!mTerminate)
            {
                ReadOutcome outcome;
                if (!sm_canReceiveWaiting)
                {
                    outcome = Read(receiver, wait: true);
                }
                else if (StandAside())
                {
                    continue;
                }
                else
                {
                    // Waits without taking the bytes, so the main thread may still take them first.
                    // The read is made whatever the wait says: an error shows in the read.
                    receiver.Socket.Poll(-1, SelectMode.SelectRead);
                    lock (receiver.Lock)
                    {
                        outcome = Read(receiver, wait: false);
                    }
                }

                if (outcome == ReadOutcome.Ended)
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }

        CloseConnection(receiver.Id);
    }

    /// <summary>
    /// While the main thread reads every frame the reader does not wait on the socket: a thread
    /// waiting there is woken by every arriving frame, and that wake-up, made by the sender's
    /// side of the loopback, lies on the answer's way to the main thread. The reader sleeps out
    /// the time until the main thread's reads would be late instead (a wake-up or so per tenth of
    /// a second, on no answer's way), then takes the socket back. True when it stood aside.
    /// </summary>
    private bool StandAside()
    {
        long read = Volatile.Read(ref mMainThreadRead);
        long idle = Environment.TickCount64 - read;
        if (read == 0 || idle >= StandAsideMilliseconds)
        {
            return false;
        }

        mReaderRelease.Wait((int)(StandAsideMilliseconds - idle));
        return true;
    }

    /// <summary>One read into the receive buffer and the frames it completes; the caller holds the receive lock.</summary>
    private ReadOutcome Read(Receiver receiver, bool wait)
    {
        byte[] buffer = receiver.Buffer;
        int free = buffer.Length - (int)receiver.Wr;
        if (free == 0)
        {
            return ReadOutcome.Ended;
        }

        int count = Math.Min(free, MAX_RECV_SIZE);
        long read = wait
            ? receiver.Socket.Receive(buffer, (int)receiver.Wr, count, SocketFlags.None)
            : ReceiveNow(receiver.Socket, buffer, (int)receiver.Wr, count);
        if (read < 0)
        {
            return ReadOutcome.Nothing;
        }

        if (read == 0)
        {
            return ReadOutcome.Ended;
        }

        // An answer arrived: a frame sent in reply may go out from its caller's thread.
        mDirectSpent = false;
        receiver.Wr += (uint)read;
        if (!NetFrame.Cut(buffer, ref receiver.Rd, ref receiver.Wr, receiver.Deliver))
        {
            return ReadOutcome.Ended;
        }

        return read == count ? ReadOutcome.Filled : ReadOutcome.Received;
    }

    /// <summary>Bytes read without waiting; -1 when none have arrived, 0 when the connection ended or failed.</summary>
    private static long ReceiveNow(Socket socket, byte[] buffer, int offset, int count)
    {
        var handle = socket.SafeHandle;
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            long read = ReceiveNow(handle.DangerousGetHandle(), buffer, offset, count);
            if (read >= 0)
            {
                return read;
            }

            int error = Marshal.GetLastPInvokeError();
            return error is EAGAIN or EINTR ? -1 : 0;
        }
        catch (ObjectDisposedException)
        {
            return 0;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    private static unsafe long ReceiveNow(nint fd, byte[] buffer, int offset, int count)
    {
        fixed (byte* bytes = buffer)
        {
            return recv(fd, bytes + offset, count, MSG_DONTWAIT);
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint recv(nint socket, byte* buffer, nint length, int flags);

    /// <summary>One connection's receive side: its buffer, the unread part of it and where its frames go.</summary>
    private sealed class Receiver(Socket socket, int id, byte[] buffer, Action<byte[], uint, uint> deliver)
    {
        public readonly object Lock = new();
        public readonly Socket Socket = socket;
        public readonly int Id = id;
        public readonly byte[] Buffer = buffer;
        public readonly Action<byte[], uint, uint> Deliver = deliver;
        public uint Rd;
        public uint Wr;
    }
}
