using System.Net.Sockets;
using System.Runtime.InteropServices;

/// <summary>
/// Frames sent while nothing is queued go out from the caller's thread, saving the hand-over to
/// the sender thread and its wake-up: the round trip of a request and its answer then wakes as
/// few threads as a plain socket does. Only a write the socket takes without waiting is made
/// there; whatever it does not take whole stays queued for the sender, behind which every later
/// frame queues, so the order on the wire is the order of the calls.
/// </summary>
public sealed partial class NetTcpClient
{
    // Linux's send flags: return instead of waiting for room, and no SIGPIPE on a closed peer.
    private const int MSG_DONTWAIT = 0x40;
    private const int MSG_NOSIGNAL = 0x4000;

    private static readonly bool sm_canSendDirect = OperatingSystem.IsLinux();

    // Set by a frame that went straight out. Until the connection receives (an answer, after
    // which the next request goes straight out too) or has had nothing queued for a second, the
    // frames after it queue, so that a burst of small frames in one game frame still leaves in
    // the sender's few writes rather than a write per frame.
    private volatile bool mDirectSpent;

    private long mDirectSends;

    /// <summary>Frames written from the caller's thread so far; the rest went through the sender thread.</summary>
    public long DirectSends => Interlocked.Read(ref mDirectSends);

    /// <summary>
    /// With the lock held and the frame just appended to the empty producer buffer: writes it
    /// from this thread if the socket takes it without waiting, and keeps what it did not take
    /// queued. False when the sender thread must be woken for what stays queued.
    /// </summary>
    private bool TrySendDirect(Socket socket, int producer)
    {
        if (!sm_canSendDirect || mDirectSpent || mSendLength[mSendIndex] != 0)
        {
            return false;
        }

        byte[] frame = mSendBuffer[producer];
        int length = mSendLength[producer];
        var handle = socket.SafeHandle;
        bool added = false;
        long written;
        try
        {
            handle.DangerousAddRef(ref added);
            written = SendNow(handle.DangerousGetHandle(), frame, length);
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }

        if (written <= 0)
        {
            // No room, or an error the sender thread meets again and closes the connection on.
            return false;
        }

        mDirectSpent = true;
        Interlocked.Increment(ref mDirectSends);
        Interlocked.Increment(ref mSocketWrites);
        if (written == length)
        {
            mSendLength[producer] = 0;
            return true;
        }

        // The rest of the frame leaves first, through the sender.
        Buffer.BlockCopy(frame, (int)written, frame, 0, length - (int)written);
        mSendLength[producer] = length - (int)written;
        return false;
    }

    private static unsafe long SendNow(nint fd, byte[] frame, int length)
    {
        fixed (byte* bytes = frame)
        {
            return send(fd, bytes, length, MSG_DONTWAIT | MSG_NOSIGNAL);
        }
    }

    // The error itself is not needed: a write that fails here is made again by the sender thread, which meets the error.
    [LibraryImport("libc")]
    private static unsafe partial nint send(nint socket, byte* buffer, nint length, int flags);
}
