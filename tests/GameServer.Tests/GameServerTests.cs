/*
 * Drives a client session against a GameServerHost in the same process, over a loopback socket,
 * from the key exchange to login, chat, heartbeats and broken connections. The constructor starts
 * the server and points the client's settings at it; a case then usually goes through
 * ConnectAndExchangeKeys or LoggedIn to reach the state it needs. Replies arrive only while frames
 * are stepped, so cases wait with FramesUntil on what the TestGameClient has recorded. Faults are
 * switched on through the server host, and the outcome is read from the client's errors, the
 * engine log and the server's log lines.
 */
using System.Security.Cryptography;
using Engine;
using GameServer;
using Proto;

namespace Net.Tests;

/// <summary>The session and the sample game's key exchange against the real game server, in-process.</summary>
public sealed class GameServerTests : SessionTestBase
{
    private const string Account = "tester";
    private const string Password = "correct horse battery staple";

    /// <summary>
    /// The server's log callback appends here under a lock on the list itself.
    /// </summary>
    private readonly List<string> mServerLog = new();
    private readonly ECDsa mIdentityKey = ServerIdentityKey.InMemory();
    private readonly GameServerHost mServer;

    public GameServerTests()
    {
        var accounts = AccountStore.InMemory(iterations: 1000);
        accounts.SetPassword(Account, Password);
        accounts.SetPassword("other", "another password");
        // Port 0 lets the system pick a free port, so the real number is known only after Start;
        // the client's settings are filled in after that.
        mServer = new GameServerHost(new GameServerOptions { Port = 0, IdentityKey = mIdentityKey, Log = line => { lock (mServerLog) { mServerLog.Add(line); } } }, accounts);
        mServer.Start();
        BaseSetting.ServerIP = "127.0.0.1";
        BaseSetting.ServerPort = mServer.Port;
    }

    public override void Dispose()
    {
        // The client side is torn down before its server, and the key goes last because the server
        // holds it while it runs.
        base.Dispose();
        mServer.DisposeAsync().AsTask().Wait(WaitLimit);
        mIdentityKey.Dispose();
    }

    [Fact]
    public void Keys_are_exchanged_and_the_login_profile_and_inventory_travel_encrypted_both_ways()
    {
        var client = ConnectAndExchangeKeys(Session);
        client.Login(Account, Password);
        FramesUntil(() => client.LoginResults.Count == 1, "the login result");
        Assert.Equal(LoginCode.LoginOk, client.LoginResults[0].Code);

        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        Session.Send((ushort)MsgId.C2SGetProfile, null);
        Session.Send((ushort)MsgId.C2SGetInventory, null);
        FramesUntil(() => client.Profile is not null && client.Inventory is not null, "profile and inventory");
        Assert.Equal(Account, client.Profile!.Account);
        Assert.Equal(3, client.Inventory!.Items.Count);

        // Heartbeats are answered within the status's time-out.
        Host.AdvanceClock(21);
        // With the clock 21 seconds on, this frame sends a heartbeat. EnableTimer stays true while
        // the reply is outstanding and turns false once it has come.
        Frame();
        Assert.True(Session.EnableTimer);
        FramesUntil(() => !Session.EnableTimer, "the heartbeat reply");
        Assert.Empty(client.Errors);

        string log = string.Join("\n", mServerLog);
        // The login above did reach the server, so its log must name the account without showing
        // the password.
        Assert.DoesNotContain(Password, log);
        Assert.Contains("login ok for account " + Account, log);
    }

    /// <summary>
    /// One row has a real account with a wrong password, the other an unknown account with a
    /// password that is valid for someone else. Both must get the same code, so the answer does not
    /// tell which part was wrong.
    /// </summary>
    [Theory]
    [InlineData(Account, "wrong password")]
    [InlineData("nobody", Password)]
    public void A_wrong_password_or_unknown_account_is_refused(string account, string password)
    {
        var client = ConnectAndExchangeKeys(Session);
        client.Login(account, password);
        FramesUntil(() => client.LoginResults.Count == 1, "the login result");
        Assert.Equal(LoginCode.LoginBadCredentials, client.LoginResults[0].Code);
    }

    /// <summary>
    /// In the first row the server signs properly but the client is given another key to trust, so
    /// the signature fails to match. The other rows keep the right key and spoil or leave out the
    /// signature.
    /// </summary>
    [Theory]
    [InlineData(SignatureFault.None, true, "the signature is not the trusted game server key's")]
    [InlineData(SignatureFault.Tampered, false, "the signature is not the trusted game server key's")]
    [InlineData(SignatureFault.Missing, false, "the reply carries no signature")]
    public async Task A_key_exchange_the_trusted_key_did_not_sign_ends_the_session_before_any_login(SignatureFault fault, bool otherKey, string why)
    {
        mServer.Faults.Signature = fault;
        using var other = ServerIdentityKey.InMemory();
        var client = new TestGameClient(Session, otherKey ? ServerHandshake.PublicKeyText(other) : mServer.PublicKeyText);
        // The login is armed before connecting, so it would go out as soon as encryption began;
        // LoginsSent staying at 0 therefore shows that encryption was never reached.
        client.LoginOnceEncrypted(Account, Password);
        Session.Connect();
        FramesUntil(() => client.Errors.Count > 0, "the refusal");
        // The server must see the connection close before its log is read, or the closing line
        // might not be there yet.
        Assert.True(await mServer.WaitForConnectionsAsync(0, WaitLimit));
        Frame();

        Assert.Equal((int)ECSErrorType.ECSET_ServerUnverified, Assert.Single(client.Errors).Type);
        Assert.False(client.Encrypted);
        Assert.Equal(0, client.LoginsSent);
        Assert.Contains("Login: the game server's key exchange is refused, " + why + "; not logging in", Log.Messages(LogSeverity.Error));

        // The client hung up right after the reply: nothing it could have sent reached the server.
        lock (mServerLog)
        {
            // Skips everything up to and including the line that ends the key exchange. The single
            // line left has to be the closing one, so a login attempt would show up as an extra
            // line.
            var afterReply = mServerLog.SkipWhile(l => !l.EndsWith("key exchange done", StringComparison.Ordinal)).Skip(1);
            Assert.Contains(" closed: ", Assert.Single(afterReply));
        }
    }

    [Fact]
    public void A_login_before_the_key_exchange_is_refused_unchecked_and_its_plain_answer_is_not_taken()
    {
        var client = new TestGameClient(Session, mServer.PublicKeyText);
        // Without this callback the client does not begin the key exchange on connecting, which
        // leaves the session in the login state with nothing encrypted.
        Session.ConnectOKCallback = null;
        Session.Connect();
        FramesUntil(() => Session.GetStatus() == (int)ECSStatus.ECSS_Login, "the connection");
        client.Login(Account, Password);
        // The server does answer the plain login, but the session drops that answer and logs an
        // error, so no login result is recorded.
        FramesUntil(() => Log.Contains(LogSeverity.Error, "Session dropped server message " + (ushort)MsgId.S2CLoginResult + ": it came before the key exchange"), "the dropped answer");
        Assert.Empty(client.LoginResults);
        lock (mServerLog)
        {
            Assert.Contains(mServerLog, l => l.EndsWith("refused a login in the clear", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Repeated_failed_logins_drop_the_connection()
    {
        var client = ConnectAndExchangeKeys(Session);
        // All three attempts are sent without waiting for answers; the case waits only for the
        // disconnect that follows them.
        for (int i = 0; i < 3; i++)
        {
            client.Login(Account, "wrong " + i);
        }

        FramesUntil(() => client.Errors.Count > 0, "the drop");
        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Disconnect, (int)ECSStatus.ECSS_Login) }, client.Errors);
    }

    [Fact]
    public void Accounts_made_over_the_encrypted_session_log_in_and_too_many_requests_drop_it()
    {
        var client = ConnectAndExchangeKeys(Session);
        var results = new List<CreateAccountResult>();
        // Stores a clone, so that each recorded result stays independent of the object the parser
        // hands back.
        Session.Register((ushort)MsgId.S2CCreateAccountResult, body => results.Add(MsgParser<CreateAccountResult>.ParseFrom(body).Clone()));

        Session.Send((ushort)MsgId.C2SCreateAccount, new CreateAccountRequest { Account = "newcomer", Password = "newcomer password" });
        Session.Send((ushort)MsgId.C2SCreateAccount, new CreateAccountRequest { Account = "newcomer", Password = "other password" });
        FramesUntil(() => results.Count == 2, "the two answers");
        Assert.Equal([ResultCode.ResultOk, ResultCode.ResultNameTaken], results.Select(r => r.Result.Code));
        // The second request used the same name with another password, and the first password must
        // still be the valid one.
        Assert.True(mServer.Accounts.Verify("newcomer", "newcomer password"));

        // Each request costs the server a slow hash: a connection gets a few, then it is dropped.
        for (int i = 0; i < 4; i++)
        {
            Session.Send((ushort)MsgId.C2SCreateAccount, new CreateAccountRequest { Account = "spam" + i, Password = "spam password" });
        }

        FramesUntil(() => client.Errors.Count > 0, "the drop");
        // Two answers for "newcomer" and three for spam0 to spam2 make five. The sixth request,
        // spam3, drops the connection instead and creates no account.
        Assert.Equal(5, results.Count);
        Assert.False(mServer.Accounts.Contains("spam3"));
        lock (mServerLog)
        {
            Assert.DoesNotContain(mServerLog, l => l.Contains("newcomer password"));
        }
    }

    [Fact]
    public void Chat_reaches_the_other_logged_in_clients_but_not_the_sender()
    {
        var alice = LoggedIn(Session, Account, Password);
        var otherSession = new ClientSession();
        try
        {
            var bob = LoggedIn(otherSession, "other", "another password");
            otherSession.SetStatus((int)ECSStatus.ECSS_Gaming);
            Session.SetStatus((int)ECSStatus.ECSS_Gaming);
            Session.Send((ushort)MsgId.C2SChatSend, new ChatSend { Channel = 1, Text = "hello" });
            // The second session is not stepped by the frames of the main one, so the condition
            // updates it by hand on every check.
            FramesUntil(() => { otherSession.Update(); return bob.Chat.Count == 1; }, "the broadcast");
            Assert.Equal("hello", bob.Chat[0].Text);
            // The message sent carries only a channel and a text, so the sender's name comes from
            // what the server knows of the login.
            Assert.Equal(Account, bob.Chat[0].Sender);
            // That something does not arrive can only be shown by waiting a while; an echo to the
            // sender would have time to turn up here.
            FramesFor(TimeSpan.FromMilliseconds(50));
            Assert.Empty(alice.Chat);
        }
        finally
        {
            otherSession.Destroy();
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so null stands for a line one character over
    /// MaxLength, which is built in the body.
    /// </summary>
    [Theory]
    [InlineData("gg \U0001F600", ResultCode.ResultTextNotAllowed)]
    [InlineData(null, ResultCode.ResultTextTooLong)]
    public void A_chat_line_the_server_refuses_reaches_nobody_and_the_sender_learns_why(string? text, ResultCode expected)
    {
        var alice = LoggedIn(Session, Account, Password);
        var refusals = new List<ChatRefused>();
        Session.Register((ushort)MsgId.S2CChatRefused, body => refusals.Add(MsgParser<ChatRefused>.ParseFrom(body).Clone()));
        var otherSession = new ClientSession();
        try
        {
            var bob = LoggedIn(otherSession, "other", "another password");
            otherSession.SetStatus((int)ECSStatus.ECSS_Gaming);
            Session.SetStatus((int)ECSStatus.ECSS_Gaming);

            // Sent as a client that skips the game's own check would send it.
            Session.Send((ushort)MsgId.C2SChatSend, new ChatSend { Channel = 1, Text = text ?? new string('x', ChatRules.MaxLength + 1) });
            FramesUntil(() => refusals.Count == 1, "the refusal");
            Assert.Equal(expected, refusals[0].Result.Code);
            Assert.NotEmpty(refusals[0].Result.Reason);

            // A second, valid line proves that the first was not broadcast: had it been, it would
            // be the first entry in bob's chat. It also shows that a refusal leaves the sender
            // connected.
            Session.Send((ushort)MsgId.C2SChatSend, new ChatSend { Channel = 1, Text = "after the refusal" });
            FramesUntil(() => { otherSession.Update(); return bob.Chat.Count == 1; }, "the next line's broadcast");
            Assert.Equal("after the refusal", bob.Chat[0].Text);
            Assert.Empty(alice.Errors);
        }
        finally
        {
            otherSession.Destroy();
        }
    }

    [Theory]
    [InlineData(MalformedFrame.ZeroLength)]
    [InlineData(MalformedFrame.TooLong)]
    [InlineData(MalformedFrame.LongPrefix)]
    public void A_malformed_frame_from_the_server_ends_the_session_with_one_disconnect(MalformedFrame kind)
    {
        var client = LoggedIn(Session, Account, Password);
        mServer.SendMalformedFrame(kind);
        FramesUntil(() => client.Errors.Count > 0, "the disconnect");
        // Runs on for a moment after the first error so that a second one, if raised, would be
        // caught by the exact comparison below. The status is still the login one because LoggedIn
        // does not move the session on to gaming.
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Disconnect, (int)ECSStatus.ECSS_Login) }, client.Errors);
    }

    [Fact]
    public void A_body_that_does_not_parse_is_logged_and_the_session_goes_on()
    {
        var client = LoggedIn(Session, Account, Password);
        mServer.SendMalformedFrame(MalformedFrame.UnparsableBody);
        // The parse failure surfaces as a logged exception rather than a session error, and the
        // profile request that follows shows that the connection still works.
        FramesUntil(() => Log.Messages(LogSeverity.Exception).Count > 0, "the parse failure");
        Session.Send((ushort)MsgId.C2SGetProfile, null);
        FramesUntil(() => client.Profile is not null, "the profile after the bad message");
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void Dropped_connections_give_one_disconnect_error()
    {
        var client = LoggedIn(Session, Account, Password);
        mServer.DropAllConnections();
        FramesUntil(() => client.Errors.Count > 0, "the disconnect");
        FramesFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(client.Errors);
        Assert.Equal((int)ECSErrorType.ECSET_Disconnect, client.Errors[0].Type);
    }

    [Fact]
    public async Task Unanswered_heartbeats_time_out_and_close_the_connection()
    {
        var client = LoggedIn(Session, Account, Password);
        // Set after the login and before the clock moves, so the heartbeat sent in the next frame
        // is the one that goes unanswered.
        mServer.Faults.AnswerHeartbeats = false;
        Session.SetStatus((int)ECSStatus.ECSS_Gaming);
        Host.AdvanceClock(21);
        Frame();
        // Up to 50 frames of a third of a second give about 16.7 seconds of game time for the
        // time-out, with a millisecond's real pause in each. The loop stops at the first error.
        for (int i = 0; i < 50 && client.Errors.Count == 0; i++)
        {
            Thread.Sleep(1);
            Frame(1f / 3f);
        }

        Assert.Equal(new[] { ((int)ECSErrorType.ECSET_Timeout, (int)ECSStatus.ECSS_Gaming) }, client.Errors);
        Assert.True(await mServer.WaitForConnectionsAsync(0, WaitLimit));
    }

    [Fact]
    public void Delayed_replies_past_the_login_time_out_end_in_a_time_out()
    {
        var client = ConnectAndExchangeKeys(Session);
        // Replies now take 0.4 seconds against a login limit of 0.2, so the time-out comes first.
        // The delay is set only after the key exchange, which would otherwise be held up too.
        mServer.Faults.ReplyDelayMilliseconds = 400;
        Session.SetTimeout((int)ECSStatus.ECSS_Login, 0.2f);
        Session.SetStatus((int)ECSStatus.ECSS_Login);
        client.Login(Account, Password);
        FramesUntil(() => client.Errors.Count > 0, "the time-out");
        Assert.Equal((int)ECSErrorType.ECSET_Timeout, client.Errors[0].Type);
        Assert.Empty(client.LoginResults);
    }

    /// <summary>
    /// Gives back a client whose session is encrypted but not logged in. Sessions other than the
    /// base's own are updated inside the wait, since nothing else steps them.
    /// </summary>
    private TestGameClient ConnectAndExchangeKeys(ClientSession session)
    {
        var client = new TestGameClient(session, mServer.PublicKeyText);
        session.Connect();
        FramesUntil(() => { if (session != Session) { session.Update(); } return client.Encrypted; }, "the key exchange");
        return client;
    }

    /// <summary>
    /// Goes on from the key exchange to a successful login and leaves the status as it is; cases
    /// that need the gaming status set it themselves.
    /// </summary>
    private TestGameClient LoggedIn(ClientSession session, string account, string password)
    {
        var client = ConnectAndExchangeKeys(session);
        client.Login(account, password);
        FramesUntil(() => { if (session != Session) { session.Update(); } return client.LoginResults.Count == 1; }, "the login");
        Assert.Equal(LoginCode.LoginOk, client.LoginResults[0].Code);
        return client;
    }
}
