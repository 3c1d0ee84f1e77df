using System.Security.Cryptography;
using Engine;
using Google.Protobuf;

namespace Proto;

/// <summary>
/// The sample game's login over a client session: as soon as the connection is up, a key
/// exchange whose result becomes the session's cipher keys, then the login request and its
/// result. The server's reply must be signed by the trusted game server key, or the session ends
/// before any key is installed or a login can go out. Until then the session handles no other
/// server message, so nothing (a login result above all) can be taken from a server that has not
/// proven who it is. The game and the tests drive the session through this one sequence. Main thread only.
/// </summary>
public sealed class SessionLogin : IDisposable
{
    private readonly ClientSession mSession;
    private readonly ECDsa mTrustedServerKey;
    private readonly Action mStartKeyExchange;
    private SessionKeyAgreement? mAgreement;
    private bool mDisposed;

    /// <summary>Initialises <paramref name="session"/> with the heartbeat ids and takes over its connect callback.</summary>
    /// <param name="trustedServerKey">The game server's public key in <see cref="ServerHandshake.PublicKeyText"/>'s form;
    /// <see cref="CryptographicException"/> when it is not one.</param>
    public SessionLogin(ClientSession session, string trustedServerKey)
    {
        mTrustedServerKey = ServerHandshake.ImportPublicKey(trustedServerKey);
        mSession = session;
        mStartKeyExchange = StartKeyExchange;
        session.Init((ushort)MsgId.C2SHeartbeat, (ushort)MsgId.S2CHeartbeat);
        session.ConnectOKCallback = mStartKeyExchange;
        session.SetKeyExchangeReply((ushort)MsgId.S2CKeyExchange);
        session.Register((ushort)MsgId.S2CKeyExchange, OnKeyExchangeReply);
        session.Register((ushort)MsgId.S2CLoginResult, OnLoginResult);
    }

    /// <summary>Called once traffic is encrypted both ways: the login may go out now.</summary>
    public Action? KeyExchanged;

    /// <summary>Called with each login result; the message is valid only during the call.</summary>
    public Action<LoginResult>? LoginResultReceived;

    /// <summary>Whether the current connection's keys are installed.</summary>
    public bool Encrypted { get; private set; }

    /// <summary>Sends the login request, with the language of the client's tables; the server refuses it unchecked before the key exchange.</summary>
    public bool Login(string account, string password, string language = "") =>
        mSession.Send((ushort)MsgId.C2SLogin, new LoginRequest { Account = account, Password = password, Language = language });

    /// <summary>Gives the session's connect callback and the two replies' handlers back.</summary>
    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }

        mDisposed = true;
        if (mSession.ConnectOKCallback == mStartKeyExchange)
        {
            mSession.ConnectOKCallback = null;
        }

        mSession.Unregister((ushort)MsgId.S2CKeyExchange);
        mSession.Unregister((ushort)MsgId.S2CLoginResult);
        mAgreement?.Dispose();
        mAgreement = null;
        mTrustedServerKey.Dispose();
    }

    private void StartKeyExchange()
    {
        // Each connection starts in the clear with a key pair of its own.
        Encrypted = false;
        mAgreement?.Dispose();
        mAgreement = new SessionKeyAgreement();
        mSession.Send((ushort)MsgId.C2SKeyExchange, new KeyExchangeRequest { ClientPublicKey = ByteString.CopyFrom(mAgreement.PublicKey) });
    }

    private void OnKeyExchangeReply(ReadOnlySpan<byte> body)
    {
        var agreement = mAgreement;
        if (agreement is null)
        {
            // A reply to no request of this connection: keep the keys as they are.
            return;
        }

        mAgreement = null;
        byte[] sessionKey;
        try
        {
            var reply = MsgParser<KeyExchangeReply>.ParseFrom(body);
            byte[] serverPublicKey = reply.ServerPublicKey.ToByteArray();
            string? refused = ServerHandshake.Verify(mTrustedServerKey, agreement.PublicKey, serverPublicKey, reply.Signature.Span);
            if (refused is not null)
            {
                // Anyone on the path could have answered: no keys from this exchange, and so no login.
                EndSession("Login: the game server's key exchange is refused, " + refused + "; not logging in");
                return;
            }

            sessionKey = agreement.DeriveSessionKey(serverPublicKey, weAreClient: true);
        }
        catch (Exception ex) when (ex is CryptographicException or InvalidProtocolBufferException)
        {
            EndSession("Login: the server's key exchange reply is unusable: " + ex.Message);
            return;
        }
        finally
        {
            agreement.Dispose();
        }

        mSession.SetCryptoKey(sessionKey);
        CryptographicOperations.ZeroMemory(sessionKey);
        Encrypted = true;
        KeyExchanged?.Invoke();
    }

    /// <summary>The server has not proven who it is, so the login cannot go out: the session ends now rather than at its time-out.</summary>
    private void EndSession(string why)
    {
        EngineLog.Error(why);
        mSession.HandleError((int)ECSErrorType.ECSET_ServerUnverified, mSession.GetStatus());
    }

    private void OnLoginResult(ReadOnlySpan<byte> body) => LoginResultReceived?.Invoke(MsgParser<LoginResult>.ParseFrom(body));
}
