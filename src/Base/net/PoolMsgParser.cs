using Google.Protobuf;

/// <summary>Parses into instances of T taken from a small pool; the caller owns each one until it releases it. Main thread only.</summary>
public static class PoolMsgParser<T>
    where T : class, IMessage<T>, new()
{
    public static int MaxCount = 32;

    private static readonly Stack<T> mMsgPool = new();

    public static T ParseFrom(ReadOnlySpan<byte> body)
    {
        var msg = mMsgPool.Count > 0 ? mMsgPool.Pop() : new T();
        try
        {
            msg.MergeFrom(body);
        }
        catch
        {
            // A body that does not parse leaves the instance half filled; empty it and keep it.
            Release(msg);
            throw;
        }

        return msg;
    }

    /// <summary>Empties <paramref name="msg"/> and keeps it for the next parse, unless the pool is full.</summary>
    public static void Release(T msg)
    {
        if (mMsgPool.Count >= MaxCount)
        {
            return;
        }

        MsgClear<T>.Clear(msg);
        mMsgPool.Push(msg);
    }
}
