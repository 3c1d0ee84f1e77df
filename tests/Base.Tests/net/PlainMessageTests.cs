/*
 * Checks which server messages the inherited Session passes on, depending on whether a key
 * exchange is declared, whether keys are installed and whether the body is marked plain. Feed
 * hands a payload straight to the session, while the other tests go through a loopback server or a
 * relay and advance the session with Frame and FramesUntil. A dropped message must reach neither
 * its handler nor HandleMsgCallback, and must leave one error line with the reason. BaseSetting is
 * shared, so the server port has to be set before Connect.
 */
using Engine;
using GameServer;
using Google.Protobuf;
using Proto;

namespace Net.Tests;

/// <summary>
/// Which server messages reach the game before and after the key exchange: a server that never
/// proves who it is, and anyone writing plain messages into an encrypted session, must get
/// nothing handled that the game has not asked for.
/// </summary>
public sealed class PlainMessageTests : SessionTestBase
{
    private const ushort Probe = 9;
    /// <summary>
    /// The top bit of the 16-bit message id marks a plain body, so id 9 travels as 0x8009. The
    /// session removes the bit before it looks up handlers or writes the log.
    /// </summary>
    private const ushort PlainFlag = 0x8000;
    private const string BeforeKeys = ": it came before the key exchange";
    private const string NotDeclared = ": its body is plain and the game has not declared it plain";
    private const string Account = "tester";
    private const string Password = "correct horse battery staple";

    public PlainMessageTests()
    {
        BaseSetting.ServerIP = "127.0.0.1";
    }

    /// <summary>
    /// A null reason means the message is handled. With an exchange declared and no keys yet,
    /// everything but the reply is dropped, even a message declared plain. Once keys are installed,
    /// a plain body passes only if its id was declared plain, while an encrypted body passes either
    /// way. The last case shows that installed keys enforce this even when no exchange was
    /// declared.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, null)]
    [InlineData(false, false, false, true, null)]
    [InlineData(true, false, false, false, BeforeKeys)]
    [InlineData(true, false, false, true, BeforeKeys)]
    [InlineData(true, false, true, true, BeforeKeys)]
    [InlineData(true, true, false, false, null)]
    [InlineData(true, true, false, true, NotDeclared)]
    [InlineData(true, true, true, true, null)]
    [InlineData(true, true, true, false, null)]
    [InlineData(false, true, false, true, NotDeclared)]
    public void AServerMessageIsHandledOnlyWhereTheGameAllowsIt(bool exchangeDeclared, bool keysInstalled, bool declaredPlain, bool plainBody, string? dropReason)
    {
        byte[] key = Frames.Pattern(32, 7);
        if (exchangeDeclared)
        {
            Session.SetKeyExchangeReply(2);
        }

        if (declaredPlain)
        {
            Session.DeclarePlain(Probe);
        }

        if (keysInstalled)
        {
            Session.SetCryptoKey(key);
        }

        var handled = new List<int>();
        int caught = 0;
        Session.Register(Probe, body => handled.Add(MsgParser<Inner>.ParseFrom(body).Value));
        // Counts messages at the general callback, so a drop is shown to happen before both the
        // callback and the registered handler.
        Session.HandleMsgCallback = _ => caught++;
        byte[] body = new Inner { Value = 42 }.ToByteArray();
        if (keysInstalled && !plainBody)
        {
            // Encrypts the body in place as the server would, with bytes 0 to 7 and 16 to 23 of
            // the 32-byte key. This must match the session's own split of the key, or the body
            // would not decode to 42.
            new RC4([.. key[..8], .. key[16..24]]).Process(body, 0, body.Length);
        }

        Feed(plainBody ? (ushort)(Probe | PlainFlag) : Probe, body);

        if (dropReason is null)
        {
            Assert.Equal(new[] { 42 }, handled);
            Assert.Equal(1, caught);
            Assert.Empty(Log.Messages(LogSeverity.Error));
        }
        else
        {
            Assert.Empty(handled);
            Assert.Equal(0, caught);
            Assert.Equal(new[] { "Session dropped server message " + Probe + dropReason }, Log.Messages(LogSeverity.Error));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeyExchangeReplyIsHandledBeforeTheKeysMarkedPlainOrNot(bool plainBody)
    {
        Session.SetKeyExchangeReply(2);
        int replies = 0;
        Session.Register(2, _ => replies++);
        // The handler ignores the body, so three arbitrary bytes are enough. What matters is that
        // the declared reply id passes without keys, with or without the plain mark.
        Feed(plainBody ? (ushort)(2 | PlainFlag) : (ushort)2, [1, 2, 3]);
        Assert.Equal(1, replies);
        Assert.Empty(Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void ANewConnectionTakesNothingButTheReplyUntilItsOwnKeysAreInstalled()
    {
        using var server = new RawServer();
        BaseSetting.ServerPort = server.Port;
        Session.Init(5, 6);
        Session.SetKeyExchangeReply(2);
        var handled = new List<ushort>();
        Session.HandleMsgCallback = msg => handled.Add(msg.MsgID);
        Session.Connect();
        // Runs the session one step after Connect, before the server accepts.
        Frame();
        server.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the first connection");
        Session.SetCryptoKey(Frames.Pattern(32, 9));

        // The keys belong to the first connection: the next one starts again before its exchange.
        Session.Reset();
        // Nothing is installed for this connection, so any key state that survived the reset would
        // change the reason logged for the probe below.
        Session.Connect();
        Frame();
        server.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the second connection");
        // The forbidden message goes first and the reply second. Once the reply has been seen, the
        // probe has already been judged, so its absence from the list is final.
        server.Write([.. Frames.Frame(Frames.Payload(Probe, [1])), .. Frames.Frame(Frames.Payload(2 | PlainFlag, [2]))]);
        FramesUntil(() => handled.Contains(2), "the key exchange reply");

        Assert.DoesNotContain(Probe, handled);
        Assert.Equal(new[] { "Session dropped server message " + Probe + BeforeKeys }, Log.Messages(LogSeverity.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AServerThatNeverAnswersTheKeyExchangeCannotLogInHandOverAProfileOrAnswerHeartbeats(bool plainBodies)
    {
        using var fake = new RawServer();
        using var unusedIdentity = ServerIdentityKey.InMemory();
        BaseSetting.ServerPort = fake.Port;
        // The client expects the public key of an identity that the fake server does not use, and
        // no key exchange reply is ever sent to it.
        var client = new TestGameClient(Session, ServerHandshake.PublicKeyText(unusedIdentity));
        client.LoginOnceEncrypted(Account, Password);
        var seen = new List<ushort>();
        Session.HandleMsgCallback = msg => seen.Add(msg.MsgID);
        // The login state may last 2 seconds, which the frames at the end of the test are meant to
        // exceed.
        Session.SetTimeout((int)ECSStatus.ECSS_Login, 2f);
        Session.Connect();
        Frame();
        fake.Accept();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the connection");
        // The first two bytes of a payload are the message id. Reading this frame shows that the
        // client opened with its key exchange and not with its login.
        Assert.Equal((ushort)MsgId.C2SKeyExchange, BitConverter.ToUInt16(fake.ReadFrame(), 0));

        // What a server without the identity key would say instead of its key exchange.
        ushort flag = plainBodies ? PlainFlag : (ushort)0;
        fake.Write([
            .. Frames.Frame(Frames.Payload((ushort)((ushort)MsgId.S2CLoginResult | flag), new LoginResult { Code = LoginCode.LoginOk, Account = Account }.ToByteArray())),
            .. Frames.Frame(Frames.Payload((ushort)((ushort)MsgId.S2CProfile | flag), new Profile { Account = Account, Level = 99 }.ToByteArray())),
            .. Frames.Frame(Frames.Payload((ushort)((ushort)MsgId.S2CHeartbeat | flag), [])),
        ]);
        // Waits for all three drops to be logged. Without this, the empty results below would also
        // hold before the messages had arrived.
        FramesUntil(() => Log.Messages(LogSeverity.Error).Count(m => m.EndsWith(BeforeKeys, StringComparison.Ordinal)) == 3, "the three drops");

        Assert.Empty(client.LoginResults);
        Assert.Null(client.Profile);
        // The account and password are not sent at all while the key exchange is unanswered.
        Assert.Equal(0, client.LoginsSent);
        Assert.False(client.Encrypted);
        // The callback also receives ids from C2C_Connect upwards, so only smaller ids count as
        // server messages here.
        Assert.DoesNotContain(seen, id => id < (ushort)ClientSession.ECSMsgID.C2C_Connect);

        // The login then times out as with any silent server.
        for (int i = 0; i < 9 && client.Errors.Count == 0; i++)
        {
            // Up to nine steps of a third of a second make 3 seconds, past the 2-second limit; the
            // loop stops at the first error.
            Frame(1f / 3f);
        }

        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Timeout, (int)ECSStatus.ECSS_Login) }, client.Errors);
    }

    [Theory]
    [InlineData(MsgId.S2CLoginResult)]
    [InlineData(MsgId.S2CProfile)]
    [InlineData(MsgId.S2CHeartbeat)]
    [InlineData(MsgId.S2CChatBroadcast)]
    [InlineData(MsgId.S2CKeyExchange)]
    public async Task APlainMessageSlippedIntoAnEncryptedSessionIsDroppedAndTheSessionStaysInStep(MsgId injected)
    {
        var accounts = AccountStore.InMemory(iterations: 1000);
        accounts.SetPassword(Account, Password);
        using var identity = ServerIdentityKey.InMemory();
        // Port 0 lets the system choose, so the real port is known only after Start, when the
        // relay reads it.
        var server = new GameServerHost(new GameServerOptions { Port = 0, IdentityKey = identity, Log = _ => { } }, accounts);
        server.Start();
        try
        {
            // The relay sits between client and server, so the test can add a frame to a live
            // encrypted session without the server's part.
            using var relay = new TcpRelay(server.Port);
            BaseSetting.ServerPort = relay.Port;
            var client = new TestGameClient(Session, server.PublicKeyText);
            client.LoginOnceEncrypted(Account, Password);
            Session.Connect();
            FramesUntil(() => client.LoginResults.Count == 1, "the login through the relay");
            Assert.Equal(LoginCode.LoginOk, client.LoginResults[0].Code);

            // Installed only after the login has finished, so the list holds nothing from the
            // handshake.
            var seen = new List<ushort>();
            Session.HandleMsgCallback = msg => seen.Add(msg.MsgID);
            // Injected before the profile is requested, so the real answer comes after it.
            // Dropping the plain body must not advance the decryption stream, or the real profile
            // that follows would not decode.
            relay.InjectToClient(Frames.Payload((ushort)((ushort)injected | PlainFlag), MadeUp(injected)));
            Session.Send((ushort)MsgId.C2SGetProfile, null);
            FramesUntil(() => client.Profile is not null, "the real profile");

            // Exactly one message got through, and for an injected profile the account check below
            // shows that it was the server's own.
            Assert.Equal(new[] { (ushort)MsgId.S2CProfile }, seen);
            Assert.Equal(Account, client.Profile!.Account);
            Assert.Single(client.LoginResults);
            Assert.Empty(client.Chat);
            Assert.Empty(client.Errors);
            Assert.Equal(new[] { "Session dropped server message " + (ushort)injected + NotDeclared }, Log.Messages(LogSeverity.Error));
        }
        finally
        {
            // Ends the client's session before the server shuts down, also when a check above has
            // failed.
            Session.Destroy();
            await server.DisposeAsync();
        }
    }

    /// <summary>What an intruder would like the client to believe.</summary>
    private static byte[] MadeUp(MsgId id) => id switch
    {
        MsgId.S2CLoginResult => new LoginResult { Code = LoginCode.LoginOk, Account = "intruder" }.ToByteArray(),
        MsgId.S2CProfile => new Profile { Account = "intruder", Level = 99 }.ToByteArray(),
        MsgId.S2CChatBroadcast => new ChatBroadcast { Sender = "intruder", Text = "click here" }.ToByteArray(),
        MsgId.S2CKeyExchange => new KeyExchangeReply { ServerPublicKey = ByteString.CopyFrom(new byte[91]) }.ToByteArray(),
        _ => [],
    };

    /// <summary>
    /// Passes one message to the session as the transport would, without a length prefix, and
    /// dispatches it on the calling thread, so its effects can be checked as soon as this returns.
    /// </summary>
    private void Feed(ushort id, byte[] body)
    {
        byte[] payload = Frames.Payload(id, body);
        Session.OnTransportData(payload, 0, (uint)payload.Length);
        Session.DispatchReceived();
    }
}
