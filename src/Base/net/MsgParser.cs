using Google.Protobuf;

/// <summary>
/// Parses every message of type T into one shared instance. The result is valid only until the next
/// parse of the same type; keep a message longer with <see cref="PoolMsgParser{T}"/> or a copy. Main thread only.
/// </summary>
public static class MsgParser<T>
    where T : class, IMessage<T>, new()
{
    private static T? mMsg;

    public static T ParseFrom(ReadOnlySpan<byte> body)
    {
        if (mMsg is null)
        {
            mMsg = new T();
        }
        else
        {
            MsgClear<T>.Clear(mMsg);
        }

        mMsg.MergeFrom(body);
        return mMsg;
    }
}
