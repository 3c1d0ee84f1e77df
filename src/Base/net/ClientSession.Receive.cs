using System.Buffers;
using System.Buffers.Binary;
using Engine;

// The receive path: the transport fills one queue from the network-side pools under the lock, from
// its reader thread or from the main thread's own read at the start of a frame; the main thread then
// swaps queues, dispatches without the lock and hands spares back in one merge.
public sealed partial class ClientSession
{
    private const int NetworkSide = 0;
    private const int MainSide = 1;

    public int PoolSize = 100;

    public int PoolBufferSize = 128;

    private readonly object lockObj = new();
    private readonly Queue<NetMessage>[] msgQueue = { new(), new() };
    private readonly Stack<NetMessage>[] msgPool = { new(), new() };
    private readonly Stack<byte[]>[] bufferPool = { new(), new() };
    private int recvIndex;

    private NetMessage Allocate(int index, int size)
    {
        var msg = msgPool[index].Count > 0 ? msgPool[index].Pop() : new NetMessage();
        if (size > PoolBufferSize)
        {
            // Large bodies borrow from the shared pool, so big messages do not allocate either.
            msg.Data = ArrayPool<byte>.Shared.Rent(size);
            msg.Rented = true;
        }
        else if (size > 0)
        {
            byte[]? data = bufferPool[index].Count > 0 ? bufferPool[index].Pop() : null;
            msg.Data = data is not null && data.Length >= size ? data : new byte[PoolBufferSize];
        }

        msg.Size = size;
        return msg;
    }

    private void Release(int index, NetMessage msg)
    {
        var data = msg.Data;
        if (data is not null)
        {
            if (msg.Rented)
            {
                ArrayPool<byte>.Shared.Return(data);
            }
            else if (data.Length == PoolBufferSize && bufferPool[index].Count < PoolSize)
            {
                bufferPool[index].Push(data);
            }
        }

        msg.Clear();
        if (msgPool[index].Count < PoolBufferSize)
        {
            msgPool[index].Push(msg);
        }
    }

    private void OnTransportConnect(int id, int result)
    {
        lock (lockObj)
        {
            if (mDestroyed)
            {
                return;
            }

            var msg = Allocate(NetworkSide, 5);
            msg.MsgID = (ushort)ECSMsgID.C2C_Connect;
            msg.Data![0] = (byte)result;
            BinaryPrimitives.WriteInt32LittleEndian(msg.Data.AsSpan(1), id);
            msgQueue[recvIndex].Enqueue(msg);
        }
    }

    /// <summary>Takes one frame from the transport, on whichever thread read it; internal so tests and benchmarks can feed frames directly.</summary>
    internal void OnTransportData(byte[] buffer, uint offset, uint size)
    {
        ushort id = size >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan((int)offset, 2)) : (ushort)0;
        int plainId = id & ~PlainBodyFlag;
        if (plainId == (int)ECSMsgID.C2C_Connect || plainId == (int)ECSMsgID.C2C_Disconnect)
        {
            // The session's own ids never come from the wire: a server must not fake a connect or disconnect.
            EngineLog.Error("Session dropped a server message with reserved id " + id);
            return;
        }

        int bodySize = size >= 2 ? (int)size - 2 : 0;
        lock (lockObj)
        {
            if (mDestroyed)
            {
                return;
            }

            var msg = Allocate(NetworkSide, bodySize);
            msg.MsgID = id;
            if (bodySize > 0)
            {
                Buffer.BlockCopy(buffer, (int)offset + 2, msg.Data!, 0, bodySize);
            }

            msgQueue[recvIndex].Enqueue(msg);
        }
    }

    private void OnTransportDisconnect(int id)
    {
        lock (lockObj)
        {
            if (mDestroyed)
            {
                return;
            }

            var msg = Allocate(NetworkSide, 4);
            msg.MsgID = (ushort)ECSMsgID.C2C_Disconnect;
            BinaryPrimitives.WriteInt32LittleEndian(msg.Data, id);
            msgQueue[recvIndex].Enqueue(msg);
        }
    }

    internal void DispatchReceived()
    {
        // What has arrived since the last frame is read here, without waiting for the reader thread to wake.
        tcpClient?.ReceiveWaiting();

        // An unlocked look first: with nothing queued the lock is left to the network threads. A
        // message that lands right after the look is handled in the next frame.
        if (msgQueue[Volatile.Read(ref recvIndex)].Count == 0)
        {
            return;
        }

        Queue<NetMessage> queue;
        lock (lockObj)
        {
            queue = msgQueue[recvIndex];
            recvIndex = 1 - recvIndex;
        }

        while (queue.TryDequeue(out var msg))
        {
            Dispatch(msg);
            Release(MainSide, msg);
        }

        lock (lockObj)
        {
            MergeSpares(msgPool);
            MergeSpares(bufferPool);
        }
    }

    private void Dispatch(NetMessage msg)
    {
        ushort id = msg.MsgID;
        bool plain = (id & PlainBodyFlag) != 0;
        if (plain)
        {
            id &= unchecked((ushort)~PlainBodyFlag);
            msg.MsgID = id;
        }

        if (!MayHandle(id, plain))
        {
            return;
        }

        if (!plain && decryptKey is not null && msg.Size > 0 && id != (ushort)ECSMsgID.C2C_Connect && id != (ushort)ECSMsgID.C2C_Disconnect)
        {
            decryptKey.Process(msg.Data!, 0, msg.Size);
        }

        if (msgHandlers.TryGetValue(id, out var handler))
        {
            try
            {
                handler(msg.Body);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        if (HandleMsgCallback is not null)
        {
            try
            {
                HandleMsgCallback(msg);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void MergeSpares<T>(Stack<T>[] pools)
    {
        var main = pools[MainSide];
        var network = pools[NetworkSide];
        while (main.Count > 0 && network.Count < PoolSize)
        {
            network.Push(main.Pop());
        }

        main.Clear();
    }

    /// <summary>Returns every queued message to the network-side pool; the caller holds the lock.</summary>
    private void DropQueued()
    {
        foreach (var queue in msgQueue)
        {
            while (queue.TryDequeue(out var msg))
            {
                Release(NetworkSide, msg);
            }
        }
    }
}
