using Engine;

// Which server messages may be handled while they cannot have come from the server that holds the
// connection's keys. Before the keys are installed anyone on the path can write any message, and
// after it a message whose id marks its body plain could still come from anyone: both are
// handled only where the game code has said so, and everything else is dropped with a log line.
public sealed partial class ClientSession
{
    private readonly HashSet<ushort> mDeclaredPlain = new();

    // The reply of the game's key exchange; 0 while the game has declared none.
    private ushort mKeyExchangeReplyID;

    /// <summary>
    /// Declares the reply of the game's authenticated key exchange. From then on, until
    /// <see cref="SetCryptoKey"/> installs a connection's keys, this reply is the only server
    /// message handled; every other one is dropped and logged. 0 declares none, and every message
    /// is handled before the keys, as for a game that never encrypts.
    /// </summary>
    public void SetKeyExchangeReply(ushort msgID) => mKeyExchangeReplyID = (ushort)(msgID & ~PlainBodyFlag);

    /// <summary>
    /// Declares that the server may send <paramref name="msgID"/> with a plain body once the keys are
    /// installed. Plain messages of any other id are dropped and logged then.
    /// </summary>
    public void DeclarePlain(ushort msgID) => mDeclaredPlain.Add((ushort)(msgID & ~PlainBodyFlag));

    /// <summary>
    /// Whether a server message of <paramref name="id"/> (bit 15 cleared) may be handled now; logs
    /// the drop when not. The session's own messages always pass: they never come from the wire.
    /// </summary>
    private bool MayHandle(ushort id, bool plain)
    {
        if (id == (ushort)ECSMsgID.C2C_Connect || id == (ushort)ECSMsgID.C2C_Disconnect)
        {
            return true;
        }

        if (decryptKey is null)
        {
            if (mKeyExchangeReplyID == 0 || id == mKeyExchangeReplyID)
            {
                return true;
            }

            EngineLog.Error("Session dropped server message " + id + ": it came before the key exchange");
            return false;
        }

        if (!plain || mDeclaredPlain.Contains(id))
        {
            return true;
        }

        EngineLog.Error("Session dropped server message " + id + ": its body is plain and the game has not declared it plain");
        return false;
    }
}
