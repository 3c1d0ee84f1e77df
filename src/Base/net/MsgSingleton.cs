using Google.Protobuf;

/// <summary>One shared instance of T for building an outgoing message; each read empties it. Main thread only.</summary>
public static class MsgSingleton<T>
    where T : class, IMessage<T>, new()
{
    private static T? mMsg;

    public static T Instance
    {
        get
        {
            if (mMsg is null)
            {
                mMsg = new T();
            }
            else
            {
                MsgClear<T>.Clear(mMsg);
            }

            return mMsg;
        }
    }
}
