/*
 * Boots a built game package against a game server in the same process and judges the login by the
 * engine log, the login window's status text, the session status and the exit code. A case
 * typically sets headless or windowed mode, then calls Launch, which puts the credentials in the
 * environment, builds a package whose config names the server and its key, and steps frames to the
 * login state. StepUntil then runs frames until a condition on the log or session holds. The
 * server must be up before Launch, because its port and public key go into the config. Dispose
 * stops the server and restores the environment.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Att;
using Engine;
using GameServer;
using Google.Protobuf;
using Proto;

/// <summary>
/// The game's login from a built package against the real game server, hosted in-process on an
/// ephemeral port that reaches the game through the package's configuration.
/// </summary>
public sealed class GameLoginTests : GameFixture
{
    private const string Account = "dev";
    private const string Password = "fresh development password";
    /// <summary>
    /// A prefix, not a whole line: Logged(SessionError) counts session errors of any kind, while
    /// SessionError plus a type name counts only that kind.
    /// </summary>
    private const string SessionError = "Game: session error ";
    private const string ReconnectAttempt = "Game: reconnect attempt ";
    private const string GaveUp = "Game: giving up reconnecting after 3 attempts";
    private const string ReconnectBox = "Game: reconnect box shown";

    /// <summary>The package trusts this case's own server.</summary>
    private const string TrustThisServer = "this case's server";

    private readonly AccountStore mAccounts = AccountStore.InMemory(iterations: 1000);
    /// <summary>
    /// Kept for the whole case and handed to each server StartServer makes, so a restarted server
    /// still proves the identity that the built package trusts.
    /// </summary>
    private readonly ECDsa mIdentityKey = ServerIdentityKey.InMemory();
    /// <summary>
    /// The server's log callback adds to this list while the test reads it, so both sides lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> mServerLog = new();
    /// <summary>
    /// Field initialisers run before the constructor body and before Launch overwrites the two
    /// variables, so these hold the values from outside the test; null means the variable was not
    /// set.
    /// </summary>
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable("CLIENT_ACCOUNT");
    private readonly string? mSavedPassword = Environment.GetEnvironmentVariable("CLIENT_PASSWORD");
    private readonly EngineLogCapture mLog = EngineLog.Capture();
    /// <summary>
    /// Not readonly, because the restart case replaces it with a second server; Dispose then stops
    /// whichever one is current.
    /// </summary>
    private GameServerHost mServer;

    /// <summary>
    /// Adds the account and then starts the server. Port 0 lets the system pick a free port, which
    /// Launch later reads back from mServer.Port. xUnit builds a new instance per case, so server,
    /// accounts and logs are not shared between cases.
    /// </summary>
    public GameLoginTests()
    {
        mAccounts.SetPassword(Account, Password);
        mServer = StartServer(port: 0);
    }

    /// <summary>
    /// The order matters: the base fixture is torn down while the server still runs, and the
    /// identity key is released only after the server that uses it has stopped. Writing back a null
    /// saved value removes the variable again.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        StopServer();
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", mSavedAccount);
        Environment.SetEnvironmentVariable("CLIENT_PASSWORD", mSavedPassword);
        mLog.Dispose();
        mIdentityKey.Dispose();
    }

    /// <summary>
    /// Runs the same good login in both modes. The heartbeat reply, profile and inventory are
    /// awaited separately because they arrive as separate messages; only then are the log counts,
    /// the status text and the quit flag compared. The flag must equal headless, since a windowed
    /// game stays open after logging in.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_logs_in_gets_a_heartbeat_answered_and_quits_only_when_headless(bool headless)
    {
        Application.IsHeadless = headless;
        Launch(Account, Password);

        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the heartbeat reply");
        StepUntil(() => Logged("Game: inventory received, 3 items") == 1 && Logged("Game: profile received") == 1, "profile and inventory");
        Assert.Equal(1, Logged("Game: logged in as " + Account));
        Assert.Equal(1, Logged("Game: first window open"));
        Assert.Equal(GameStrings.Get("StatusHeartbeat", Account), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.Equal((int)ECSStatus.ECSS_Gaming, ClientSession.Instance.GetStatus());
        Assert.Equal(headless, Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        // Errors are read only from the login state onwards; the launch itself logs one that has
        // nothing to do with the login.
        Assert.Empty(ErrorsSinceLoginState());
        Assert.DoesNotContain(mLog.Entries, e => e.Message.Contains(Password));
        // The server is still running here, so its list is read under the same lock that its log
        // callback takes.
        lock (mServerLog)
        {
            Assert.Contains(mServerLog, l => l.Contains("login ok for account " + Account));
            Assert.DoesNotContain(mServerLog, l => l.Contains(Password));
        }
    }

    /// <summary>
    /// Builds the package without window templates, so the login itself succeeds while the first
    /// window has nothing to open from. The run must then not quit as it would after a complete
    /// headless login.
    /// </summary>
    [Fact]
    public void A_headless_run_whose_first_window_cannot_open_does_not_end_as_a_success()
    {
        Application.IsHeadless = true;
        Launch(Account, Password, samplePackage: false);

        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the heartbeat reply");
        // Ten more frames after the heartbeat give a wrong quit the time to show before the flag
        // is checked.
        Host.StepFrames(10);
        Assert.Equal(1, Logged("Game: the first window UILoginWindow could not open"));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Covers a missing account, a missing password and an empty password; an empty one must count
    /// as missing rather than be sent to the server.
    /// </summary>
    [Theory]
    [InlineData(null, Password)]
    [InlineData(Account, null)]
    [InlineData(Account, "")]
    public void Without_credentials_the_game_stays_at_login_without_connecting(string? account, string? password)
    {
        Launch(account, password);
        Host.StepFrames(30);
        // Real time has to pass as well as frames: a connection made in the background would need
        // a moment to reach the server and show up in ConnectionCount.
        Thread.Sleep(50);
        Host.StepFrames(30);

        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
        Assert.Equal(1, Logged("Game: no login credentials: set CLIENT_ACCOUNT and CLIENT_PASSWORD to log in"));
        Assert.Equal((int)ECSStatus.ECSS_None, ClientSession.Instance.GetStatus());
        Assert.Equal(0, mServer.ConnectionCount);
    }

    /// <summary>
    /// Two faults share one path. With the wrong password the server refuses the login; with the
    /// other key the password is right but the package trusts a key that this server does not hold.
    /// Either way the run must end with exit code 1 after a single session error.
    /// </summary>
    [Theory]
    [InlineData(false, "ECSET_LoginRefused", "Game: login refused for dev: LoginBadCredentials", "the server refused the account or password", "StatusLoginRefused")]
    [InlineData(true, "ECSET_ServerUnverified", "Login: the game server's key exchange is refused, the signature is not the trusted game server key's; not logging in", "the server did not prove its identity", "StatusServerUnverified")]
    public void Headless_a_wrong_password_or_server_key_is_named_and_not_tried_again(bool otherServerKey, string error, string cause, string refusal, string statusKey)
    {
        Application.IsHeadless = true;
        using var other = ServerIdentityKey.InMemory();
        // The other key's public half goes into the config while the server keeps signing with
        // mIdentityKey, so the signature check fails on the game's side.
        Launch(Account, otherServerKey ? Password : "not the password", trustedKey: otherServerKey ? ServerHandshake.PublicKeyText(other) : TrustThisServer);

        StepUntil(() => Application.QuitRequested, "the run to end");
        // The run has already asked to quit; stepping 120 more frames would bring out a late
        // reconnect attempt or a second error in the counts below.
        Host.StepFrames(120);

        // The same attempt would get the same answer: one error, named, and no reconnect.
        Assert.Equal(1, Logged(cause));
        Assert.Equal(1, Logged(SessionError + error));
        // The bare prefix also counts one, so no session error of another kind came along with the
        // expected one.
        Assert.Equal(1, Logged(SessionError));
        Assert.Equal(1, Logged("Game: not reconnecting: " + refusal));
        Assert.Equal(0, Logged(ReconnectAttempt));
        Assert.Equal(0, Logged("Game: logged in as"));
        Assert.Equal(GameStrings.Get(statusKey), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.Equal(1, Application.ExitCode);
        // With an unverified server the game must stop before it sends credentials, so the
        // server's log may mention neither a login nor a message it could not read.
        if (otherServerKey)
        {
            lock (mServerLog)
            {
                Assert.DoesNotContain(mServerLog, l => l.Contains("login", StringComparison.Ordinal) || l.Contains("unknown message", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// The server accepts logins but stays silent on heartbeats, so each session runs into its
    /// time-out. One first login plus three reconnects gives four logins and four time-outs, and
    /// the waits double from 1 to 2 to 4 seconds before the policy gives up.
    /// </summary>
    [Fact]
    public void Headless_a_server_that_logs_in_but_never_answers_heartbeats_is_given_up_after_three_attempts_with_back_off()
    {
        Application.IsHeadless = true;
        mServer.Faults.AnswerHeartbeats = false;
        // Shortens the time-out of the gaming status to one second; it is set before Launch so
        // that it already covers the first login.
        ClientSession.Instance.SetTimeout((int)ECSStatus.ECSS_Gaming, 1f);
        Launch(Account, Password);

        StepUntil(() => Application.QuitRequested, "the policy to give up");

        // Each login proves nothing while no heartbeat comes back, so the series runs out.
        Assert.Equal(4, Logged("Game: logged in as " + Account));
        Assert.Equal(4, Logged(SessionError + "ECSET_Timeout"));
        // Compares the whole ordered list of attempt lines, so a missing, repeated or reordered
        // attempt fails as well as a wrong delay.
        Assert.Equal(
            new[] { "Game: reconnect attempt 1 of 3 in 1 s", "Game: reconnect attempt 2 of 3 in 2 s", "Game: reconnect attempt 3 of 3 in 4 s" },
            mLog.Messages(LogSeverity.Warning).Where(m => m.StartsWith(ReconnectAttempt, StringComparison.Ordinal)));
        Assert.Equal(1, Logged(GaveUp));
        Assert.Equal(0, Logged("Game: heartbeat answered"));
        Assert.Equal(1, Application.ExitCode);
    }

    /// <summary>
    /// Shows that an answered heartbeat, not a login, resets the attempt count. Attempts 1 and 2
    /// log in but time out, attempt 3 is answered, and the next drop must be announced as attempt 1
    /// of 3 again.
    /// </summary>
    [Fact]
    public void Headless_a_server_answering_heartbeats_again_starts_a_fresh_series_of_attempts()
    {
        Application.IsHeadless = true;
        ClientSession.Instance.SetTimeout((int)ECSStatus.ECSS_Gaming, 1f);
        Launch(Account, Password);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the first heartbeat reply");

        // Two silent logins use up two attempts; the third login is answered and resets the count.
        mServer.Faults.AnswerHeartbeats = false;
        // Heartbeats are silenced before the drop; in the other order the first reconnect could be
        // answered and the count would reset too early.
        mServer.DropAllConnections();
        StepUntil(() => Logged(ReconnectAttempt) == 3, "the third attempt");
        // The attempt line is logged before its delay runs out, so answers are back on by the time
        // the third login is made.
        mServer.Faults.AnswerHeartbeats = true;
        StepUntil(() => Logged("Game: heartbeat answered") == 2, "the heartbeat after the reconnects");
        mServer.DropAllConnections();
        StepUntil(() => Logged(ReconnectAttempt) == 4, "the attempt after the answered heartbeat");

        // Four attempt lines exist by now, yet the last must read 1 of 3 in 1 s: both the count
        // and the delay have started over.
        Assert.Equal("Game: reconnect attempt 1 of 3 in 1 s", mLog.Messages(LogSeverity.Warning).Where(m => m.StartsWith(ReconnectAttempt, StringComparison.Ordinal)).Last());
        Assert.Equal(0, Logged(GaveUp));
        Assert.Equal(0, Application.ExitCode);
    }

    /// <summary>
    /// A plain TCP listener plays a server that has no identity key and sends a login result, a
    /// profile and a heartbeat without a key exchange. The game must drop these messages whether or
    /// not their ids carry the flag bit.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_without_the_identity_key_cannot_log_the_game_in_or_hand_it_a_profile(bool plainBodies)
    {
        Application.IsHeadless = true;
        using var fake = new TcpListener(IPAddress.Loopback, 0);
        fake.Start();
        // Only the port points at the listener. The trusted key is still that of mServer, and the
        // listener cannot sign with it.
        Launch(Account, Password, port: ((IPEndPoint)fake.LocalEndpoint).Port);
        var accept = fake.AcceptSocketAsync();
        // The accept is polled between frames instead of awaited straight away, because the game
        // connects only as its frames run. The await below then returns at once.
        StepUntil(() => accept.IsCompleted, "the game to connect");
        using var client = await accept;

        // Whatever the game sends first, this server answers as if the login had gone through.
        // The game sends from its frames, so they go on while the server waits.
        StepUntil(() => client.Available > 0, "the game's first message");
        // The receive blocks the thread that also steps the game, so it is given a limit instead
        // of waiting without end.
        client.ReceiveTimeout = (int)WaitLimit.TotalMilliseconds;
        Assert.True(client.Receive(new byte[4096]) > 0);
        ushort flag = plainBodies ? (ushort)0x8000 : (ushort)0;
        // The three frames go out in one send, so the game has to split them itself before it can
        // refuse them one by one.
        client.Send([
            .. Frame((ushort)((ushort)MsgId.S2CLoginResult | flag), new LoginResult { Code = LoginCode.LoginOk, Account = Account }.ToByteArray()),
            .. Frame((ushort)((ushort)MsgId.S2CProfile | flag), new Profile { Account = Account, Level = 99 }.ToByteArray()),
            .. Frame((ushort)((ushort)MsgId.S2CHeartbeat | flag), []),
        ]);
        StepUntil(() => Logged("Session dropped server message ") == 3, "the three drops");
        // The drops alone do not show that nothing got through; thirty more frames would let an
        // accepted message reach the log or the status text.
        Host.StepFrames(30);

        Assert.Equal(0, Logged("Game: logged in as"));
        Assert.Equal(0, Logged("Game: profile received"));
        Assert.Equal(0, Logged("Game: heartbeat answered"));
        Assert.Equal(GameStrings.Get("StatusConnecting"), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Null leaves the key out of the config and "not a key" puts in text that cannot be read as
    /// one. Both must lead to the same log line, whose expected text stops at the opening bracket
    /// because the reason after it differs.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a key")]
    public void Without_a_usable_server_key_in_the_config_the_game_does_not_connect_and_a_headless_run_fails(string? trustedKey)
    {
        Application.IsHeadless = true;
        Launch(Account, Password, trustedKey: trustedKey);
        Host.StepFrames(30);

        Assert.Equal(1, Logged("Game: \"GameServerPublicKey\" in the package's config is not a usable key ("));
        Assert.Equal((int)ECSStatus.ECSS_None, ClientSession.Instance.GetStatus());
        Assert.Equal(0, mServer.ConnectionCount);
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
    }

    /// <summary>
    /// Stops the server during a session and starts it again on the same port. The first reconnect
    /// meets no server and fails; the second logs in, so two attempts are enough and neither the
    /// give-up line nor the reconnect box appears.
    /// </summary>
    [Fact]
    public void Headless_the_server_stopping_mid_session_brings_the_reconnect_policy_which_logs_in_again()
    {
        Application.IsHeadless = true;
        Launch(Account, Password);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the first login");
        // Kept before the stop, because the package's config holds this port and the second server
        // must listen on it to be found.
        int port = mServer.Port;

        StopServer();
        StepUntil(() => Logged(ReconnectAttempt) == 1, "the first reconnect attempt");
        // The number at the end is the status the session was in when it broke, here gaming, so
        // the drop is reported as one during play.
        Assert.Equal(1, Logged(SessionError + "ECSET_Disconnect, value " + (int)ECSStatus.ECSS_Gaming));

        // The first attempt finds no server; the second finds it back on its port.
        StepUntil(() => Logged(SessionError) == 2, "the refused reconnect");
        // Started only after the second session error, which proves that the first attempt really
        // failed; an earlier start could let that attempt succeed.
        mServer = StartServer(port);
        StepUntil(() => Logged("Game: logged in as " + Account) == 2, "the second login");
        StepUntil(() => Logged("Game: heartbeat answered") == 2, "the heartbeat after the reconnect");
        Assert.Equal(2, Logged(ReconnectAttempt));
        Assert.Equal(0, Logged(GaveUp));
        Assert.Equal(0, Logged(ReconnectBox));
    }

    /// <summary>
    /// With a window the player decides. A dropped connection is tried with both buttons and an
    /// unanswered heartbeat with the reconnect button; the box must show the texts that match the
    /// fault, and no attempt may start before a button is clicked.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void In_a_window_a_server_fault_brings_the_reconnect_box_which_reconnects_or_quits(bool heartbeatUnanswered, bool reconnect)
    {
        Application.IsHeadless = false;
        mServer.Faults.AnswerHeartbeats = !heartbeatUnanswered;
        Launch(Account, Password);
        StepUntil(() => Logged("Game: logged in as " + Account) == 1, "the first login");
        // When heartbeats go unanswered there is no reply to wait for, so the condition is true at
        // once.
        StepUntil(() => heartbeatUnanswered || Logged("Game: heartbeat answered") == 1, "the first heartbeat reply");

        if (heartbeatUnanswered)
        {
            // The session's time-out counts game time: a few long frames run it out.
            Host.StepFrames(20, 1f);
        }
        else
        {
            // Waiting for the first reply beforehand fixes the count at one, which the expected
            // total after the reconnect builds on.
            mServer.DropAllConnections();
        }

        StepUntil(() => Logged(ReconnectBox) == 1, "the reconnect box");
        var box = GameMessageBox.Instance;
        Assert.NotNull(box);
        Assert.Equal(GameStrings.Get(heartbeatUnanswered ? "ReconnectTimeoutTip" : "ReconnectTip"), box.mContent?.Text);
        Assert.Equal(GameStrings.Get("ReconnectTitle"), box.mTitleText?.Text);
        Assert.Equal(GameStrings.Get("ReconnectOk"), box.mOKText?.Text);
        Assert.Equal(GameStrings.Get("ReconnectQuit"), box.mCancleText?.Text);
        Assert.Equal(GameStrings.Get(heartbeatUnanswered ? "StatusTimeout" : "StatusDisconnected"), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.Equal(0, Logged(ReconnectAttempt));

        // Answers are switched on before the click, so the reconnected session can get its
        // heartbeat reply in the time-out case too.
        mServer.Faults.AnswerHeartbeats = true;
        Click(reconnect ? box.mOkBtnGo! : box.mCancleBtnGo!);
        StepUntil(() => GameMessageBox.Instance is null, "the box to close");
        if (reconnect)
        {
            // Counts replies over the whole case: after a time-out there was none before, so one
            // is expected; after a dropped connection there was one already, so two are.
            StepUntil(() => Logged("Game: heartbeat answered") == 1 + (heartbeatUnanswered ? 0 : 1), "the heartbeat after the reconnect");
            Assert.Equal(2, Logged("Game: logged in as " + Account));
        }
        else
        {
            // Thirty frames after quitting would expose a reconnect that carried on behind the
            // closed box.
            Host.StepFrames(30);
            Assert.Equal(1, Logged("Game: logged in as " + Account));
            Assert.Equal((int)ECSStatus.ECSS_None, ClientSession.Instance.GetStatus());
        }

        Assert.Equal(!reconnect, Application.QuitRequested);
    }

    /// <summary>
    /// Three causes, each with its own title, tip, button and status text. The fault stays in place
    /// for the whole case, so trying again must bring the same kind of error and a second box,
    /// never a login.
    /// </summary>
    [Theory]
    [InlineData("password", "LoginRefusedTitle", "LoginRefusedTip", "RetryOk", "StatusLoginRefused")]
    [InlineData("server key", "ServerUnverifiedTitle", "ServerUnverifiedTip", "RetryOk", "StatusServerUnverified")]
    [InlineData("no server", "ConnectFailedTitle", "ConnectFailedTip", "ReconnectOk", "StatusConnectFailed")]
    public void In_a_window_the_box_says_what_went_wrong_and_tries_again_only_when_asked(string fault, string titleKey, string tipKey, string okKey, string statusKey)
    {
        Application.IsHeadless = false;
        using var other = ServerIdentityKey.InMemory();
        // Each argument departs from a good launch only for its own fault. A null port makes
        // Launch use mServer, and "no server" names a port where nothing listens.
        Launch(
            Account,
            fault == "password" ? "not the password" : Password,
            trustedKey: fault == "server key" ? ServerHandshake.PublicKeyText(other) : TrustThisServer,
            port: fault == "no server" ? LocalGameServer.PortWithoutServer() : null);
        StepUntil(() => Logged(ReconnectBox) == 1, "the box");
        // The box stays open and unanswered for sixty frames; the error count of one below shows
        // that nothing was retried in that time.
        Host.StepFrames(60);

        var box = GameMessageBox.Instance;
        Assert.NotNull(box);
        Assert.Equal(GameStrings.Get(titleKey), box.mTitleText?.Text);
        Assert.Equal(GameStrings.Get(tipKey), box.mContent?.Text);
        Assert.Equal(GameStrings.Get(okKey), box.mOKText?.Text);
        Assert.Equal(GameStrings.Get("ReconnectQuit"), box.mCancleText?.Text);
        Assert.Equal(GameStrings.Get(statusKey), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.Equal(1, Logged(SessionError));
        Assert.Equal(0, Logged(ReconnectAttempt));

        Click(box.mOkBtnGo!);
        StepUntil(() => Logged(ReconnectBox) == 2, "the box after trying again");
        Assert.Equal(2, Logged(SessionError));
        Assert.Equal(0, Logged("Game: logged in as"));
        Assert.False(Application.QuitRequested);
    }

    /// <summary>
    /// Without templates the box cannot be shown, so nobody could be asked. The game must then fall
    /// back to reconnecting by itself, with one attempt and a log line that says why.
    /// </summary>
    [Fact]
    public void In_a_window_without_the_box_template_the_game_reconnects_by_itself()
    {
        Application.IsHeadless = false;
        Launch(Account, Password, samplePackage: false);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the first login");

        mServer.DropAllConnections();
        StepUntil(() => Logged("Game: logged in as " + Account) == 2, "the second login");
        Assert.Equal(1, Logged("Game: the reconnect box could not open; reconnecting by itself"));
        Assert.Equal(1, Logged(ReconnectAttempt));
        Assert.Equal(0, Logged(ReconnectBox));
    }

    /// <summary>
    /// Runs a second player as a bare client session next to the game and sends one line each way.
    /// The line to the game carries markup, a card's name and an emote code, to check that the card
    /// becomes a link while the sender's own tags have no effect.
    /// </summary>
    [Fact]
    public void The_chat_shows_what_another_player_says_and_sends_what_the_player_types()
    {
        const string Other = "bob";
        const string OtherPassword = "bob's own password";
        mAccounts.SetPassword(Other, OtherPassword);
        Application.IsHeadless = false;
        Launch(Account, Password);
        StepUntil(() => Logged("Game: logged in as " + Account) == 1, "the game's login");
        var chat = UIManager.Instance!.GetSession(nameof(UIChatWindow))!;
        var log = chat.Transform.Find(UIChatWindow.LogPath)!.SceneObject.GetComponent<UIRichTextUrl>()!;
        // Takes the record with the lowest key from the card table in the language the game runs
        // in, so the name sent below is one that the game's chat can recognise.
        var card = CardInfo.Parser.ParseFrom(TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"].MinBy(r => r.Key).Value);

        var otherSession = new ClientSession();
        try
        {
            var other = new Net.Tests.TestGameClient(otherSession, mServer.PublicKeyText);
            otherSession.Connect();
            // Nothing else updates this session, so the wait condition does it on each check while
            // StepUntil runs the game's frames. Login waits for the encryption to be in place.
            StepUntil(() => { otherSession.Update(); return other.Encrypted; }, "the other player's key exchange");
            other.Login(Other, OtherPassword);
            StepUntil(() => { otherSession.Update(); return other.LoginResults.Count == 1; }, "the other player's login");
            otherSession.SetStatus((int)ECSStatus.ECSS_Gaming);

            otherSession.Send((ushort)MsgId.C2SChatSend, new ChatSend { Channel = UIChatWindow.Channel, Text = "<b>gg</b> " + card.Name + " :smile:" });
            StepUntil(() => log.Text.Contains(Other, StringComparison.Ordinal), "the broadcast in the chat");

            Assert.Contains("<link=card:" + card.Id + ">", log.Text);
            // The sender typed bold tags, but no laid-out character may be bold: another player's
            // text must not format the chat.
            Assert.Equal(0, log.Layout.Chars.ToArray().Count(c => c.Bold));
            Assert.Equal("card:" + card.Id, log.GetLinkId(log.Layout.LinkCount - 1));

            var input = chat.Transform.Find(UIChatWindow.InputPath)!.SceneObject.GetComponent<Engine.UI.InputField>()!;
            // Raises the submit event directly, as if the player had typed the line and confirmed
            // it.
            input.OnSubmit.Invoke("hi " + Other);
            StepUntil(() => { otherSession.Update(); return other.Chat.Count == 1; }, "the player's message at the other player");

            // The first chat message this client gets is the game's, so its own line from before
            // was not sent back to it.
            Assert.Equal(("hi " + Other, Account), (other.Chat[0].Text, other.Chat[0].Sender));
            Assert.Contains(Account + "</color>: hi " + Other, log.Text);
        }
        finally
        {
            otherSession.Destroy();
        }
    }

    /// <summary>
    /// Used by the constructor and by the restart case. Accounts and identity key come from the
    /// fields, so a second server knows the same players and proves the same identity; port 0 means
    /// any free port.
    /// </summary>
    private GameServerHost StartServer(int port)
    {
        var server = new GameServerHost(new GameServerOptions { Port = port, IdentityKey = mIdentityKey, Log = line => { lock (mServerLog) { mServerLog.Add(line); } } }, mAccounts);
        server.Start();
        return server;
    }

    /// <summary>
    /// Blocks on the asynchronous stop because Dispose is synchronous, and fails the test if the
    /// server is not down within WaitLimit.
    /// </summary>
    private void StopServer() => Assert.True(mServer.DisposeAsync().AsTask().Wait(WaitLimit), "the server did not stop");

    /// <param name="trustedKey">The game server key the package trusts, or null for none.</param>
    private Dictionary<string, string> ServerConfig(string? trustedKey, int port)
    {
        // A null key leaves its entry out altogether rather than writing an empty one, which is
        // how a package without a trusted key is made.
        var config = new Dictionary<string, string> { [GameLogin.HostKey] = "127.0.0.1", [GameLogin.PortKey] = port.ToString() };
        if (trustedKey is not null)
        {
            config[GameLogin.PublicKeyKey] = trustedKey;
        }

        return config;
    }

    /// <summary>
    /// Boots the client pointed at this case's server up to "LoginState": on the sample package,
    /// or on one with only the modules and the attribute data (no window templates).
    /// </summary>
    /// <param name="port">The game server's port, when it is not this case's server.</param>
    private void Launch(string? account, string? password, bool samplePackage = true, string? trustedKey = TrustThisServer, int? port = null)
    {
        // The variables and the package must be ready before RootScene.Build starts the game. A
        // null value removes the variable, which is how the cases without credentials work.
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", account);
        Environment.SetEnvironmentVariable("CLIENT_PASSWORD", password);
        // The marker text stands for the current server's public key, which is known only at run
        // time and so cannot be a default argument; null is already taken for a package with no
        // key.
        var config = ServerConfig(trustedKey == TrustThisServer ? mServer.PublicKeyText : trustedKey, port ?? mServer.Port);
        if (samplePackage)
        {
            TestPackage.BuildSample(AssetsDir, config);
        }
        else
        {
            TestPackage.Build(AssetsDir, TestPackage.BinDir, TestPackage.BinDir, config);
        }

        RootScene.Build();
        StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState", "the login state");
    }

    /// <summary>A tap on the middle of <paramref name="target"/> through the host's pointer, a frame down and a frame up.</summary>
    private void Click(SceneObject target)
    {
        // The target must be a UI element, since its transform is cast to UIRect to find its place
        // on screen.
        var centre = ((Engine.UI.UIRect)target.Transform).ScreenRect.Center;
        Host.Input.PointerPosition = centre;
        Host.Input.SetButton(PointerButton.Primary, true);
        // Press and release fall in different frames, because a button set and cleared between two
        // frames would not be seen as down.
        Host.StepFrames(1);
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.StepFrames(1);
    }

    /// <summary>One server-to-client frame: the length prefix, the id (little-endian), the body.</summary>
    private static byte[] Frame(ushort id, byte[] body)
    {
        var prefix = new byte[NetFrame.MaxPrefixLength];
        // The length counts the two id bytes plus the body, so a heartbeat with no body has length
        // 2. The prefix varies in size, so only the bytes actually written are kept. An id of
        // 0x8005 would follow as 05 and then 80.
        int length = NetFrame.WritePrefix((uint)(2 + body.Length), prefix, 0);
        return [.. prefix[..length], (byte)id, (byte)(id >> 8), .. body];
    }

    /// <summary>The launch here has no launch screen and logs that as an error; the login's errors come after it.</summary>
    private IEnumerable<string> ErrorsSinceLoginState() =>
        mLog.Entries.SkipWhile(e => !e.Message.StartsWith("Game: LoginState entered", StringComparison.Ordinal))
            .Where(e => e.Severity >= LogSeverity.Error).Select(e => e.Message);

    /// <summary>
    /// Counts matching entries since the capture began, not since the last call, so waits in one
    /// case use growing totals: 1 after the first login, 2 after the next.
    /// </summary>
    private int Logged(string start) => mLog.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
