using Engine;

/// <summary>An HTTP request of the client session in flight: its id, the request, the callback and the seconds it has left.</summary>
public sealed class ClientWebRequest
{
    public int ID;

    public WebRequest Request = null!;

    /// <summary>Called once with (result, id, request): 0 finished, 1 timed out, 2 failed. The request is disposed right after.</summary>
    public Action<int, int, WebRequest>? CallBack;

    public float Timer;
}
