namespace GameServer;

/// <summary>Faults the server injects on request, so tests can watch the client cope.</summary>
public sealed class ServerFaults
{
    private volatile bool mAnswerHeartbeats = true;
    private int mReplyDelayMilliseconds;
    private volatile SignatureFault mSignature;

    public bool AnswerHeartbeats
    {
        get => mAnswerHeartbeats;
        set => mAnswerHeartbeats = value;
    }

    /// <summary>Each received message waits this long before it is handled (and so answered).</summary>
    public int ReplyDelayMilliseconds
    {
        get => Volatile.Read(ref mReplyDelayMilliseconds);
        set => Volatile.Write(ref mReplyDelayMilliseconds, Math.Max(0, value));
    }

    /// <summary>What becomes of the signature in each key exchange reply.</summary>
    public SignatureFault Signature
    {
        get => mSignature;
        set => mSignature = value;
    }
}
