/*
 * Drives a client session through the login protocol and records what arrives, so that tests can
 * inspect it. Construct it before the session connects: connecting triggers the key request, and
 * the server's reply sets the session key. Only then does Encrypted become true, and a test should
 * wait for that before calling Login.
 */
using Google.Protobuf;
using Proto;

namespace Net.Tests;

/// <summary>What the sample game's login does with the session: connect, exchange keys, log in.</summary>
public sealed class TestGameClient
{
    private SessionKeyAgreement? mAgreement;

    public TestGameClient(ClientSession session)
    {
        Session = session;
        session.Init((ushort)MsgId.C2SHeartbeat, (ushort)MsgId.S2CHeartbeat);
        session.ErrorCallback = (type, value) => Errors.Add((type, value));
        session.ConnectOKCallback = () =>
        {
            // Each connection gets a new key pair, kept in the field because the reply handler
            // needs its private half.
            mAgreement = new SessionKeyAgreement();
            session.Send((ushort)MsgId.C2SKeyExchange, new KeyExchangeRequest { ClientPublicKey = ByteString.CopyFrom(mAgreement.PublicKey) });
        };
        session.Register((ushort)MsgId.S2CKeyExchange, body =>
        {
            var reply = MsgParser<KeyExchangeReply>.ParseFrom(body);
            // Both sides derive the same key from their own private half and the other's public
            // half; the flag states which side this is.
            session.SetCryptoKey(mAgreement!.DeriveSessionKey(reply.ServerPublicKey.ToByteArray(), weAreClient: true));
            mAgreement.Dispose();
            Encrypted = true;
        });
        // Messages that outlive the handler are kept as clones, while the key reply above is used
        // up inside its handler.
        session.Register((ushort)MsgId.S2CLoginResult, body => LoginResults.Add(MsgParser<LoginResult>.ParseFrom(body).Clone()));
        session.Register((ushort)MsgId.S2CProfile, body => Profile = MsgParser<Profile>.ParseFrom(body).Clone());
        session.Register((ushort)MsgId.S2CInventory, body => Inventory = MsgParser<Inventory>.ParseFrom(body).Clone());
        session.Register((ushort)MsgId.S2CChatBroadcast, body => Chat.Add(MsgParser<ChatBroadcast>.ParseFrom(body).Clone()));
    }

    public ClientSession Session { get; }

    public bool Encrypted { get; private set; }

    public List<(int Type, int Value)> Errors { get; } = new();

    public List<LoginResult> LoginResults { get; } = new();

    public Profile? Profile { get; private set; }

    public Inventory? Inventory { get; private set; }

    public List<ChatBroadcast> Chat { get; } = new();

    public void Login(string account, string password) =>
        Session.Send((ushort)MsgId.C2SLogin, new LoginRequest { Account = account, Password = password });
}
