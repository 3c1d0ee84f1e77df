using Engine;
using Google.Protobuf;
using Proto;

/// <summary>
/// The base of the game's server services: handlers registered on the client session for the
/// service's replies, given back on <see cref="Dispose"/>, and requests that go out only while
/// logged in. Everything runs on the main thread from the session's callbacks.
/// </summary>
public abstract class ServerService : IDisposable
{
    private readonly List<ushort> mRegistered = new();

    protected ServerService(GameLogin login)
    {
        Login = login;
    }

    protected GameLogin Login { get; }

    /// <summary>Raised when a request is refused, by the server or because there is no login to send it on.</summary>
    public event Action<RequestResult>? Refused;

    /// <summary>The latest refusal, for a window that opens after it to show; null before the first.</summary>
    public RequestResult? LastRefusal { get; private set; }

    /// <summary>How many requests have been refused so far.</summary>
    public int RefusalCount { get; private set; }

    public virtual void Dispose()
    {
        foreach (ushort id in mRegistered)
        {
            ClientSession.Instance.Unregister(id);
        }

        mRegistered.Clear();
        Refused = null;
    }

    protected void Handle<T>(MsgId id, Action<T> handler)
        where T : class, IMessage<T>, new()
    {
        mRegistered.Add((ushort)id);
        ClientSession.Instance.Register((ushort)id, body => handler(MsgParser<T>.ParseFrom(body).Clone()));
    }

    /// <summary>Sends a request; without a login it is refused here with a reason, and false comes back.</summary>
    protected bool Request(MsgId id, IMessage? body)
    {
        if (!Login.IsLoggedIn || !ClientSession.Instance.Send((ushort)id, body))
        {
            Refuse(new RequestResult { Code = ResultCode.ResultNotLoggedIn, Reason = "Not logged in to the game server." });
            return false;
        }

        return true;
    }

    /// <summary>True for an accepted answer; a refusal is logged and raised.</summary>
    protected bool Accepted(RequestResult? result, string what)
    {
        if (result is null || result.Code == ResultCode.ResultOk)
        {
            return true;
        }

        EngineLog.Warning("Game: " + what + " refused: " + result.Code + ", " + result.Reason);
        Refuse(result);
        return false;
    }

    private void Refuse(RequestResult result)
    {
        LastRefusal = result;
        RefusalCount++;
        Refused?.Invoke(result);
    }
}
