using System.Diagnostics;
using Engine;
using GameServer;

/// <summary>
/// The game's login from a built package against the real game server, hosted in-process on an
/// ephemeral port that reaches the game through the package's configuration.
/// </summary>
public sealed class GameLoginTests : FrameworkFixture
{
    private const string Account = "dev";
    private const string Password = "fresh development password";
    private const string SessionError = "Game: session error ";
    private const string ReconnectAttempt = "Game: reconnect attempt ";
    private const string GaveUp = "Game: giving up reconnecting after 3 attempts";

    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private readonly AccountStore mAccounts = AccountStore.InMemory(iterations: 1000);
    private readonly List<string> mServerLog = new();
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable("CLIENT_ACCOUNT");
    private readonly string? mSavedPassword = Environment.GetEnvironmentVariable("CLIENT_PASSWORD");
    private readonly EngineLogCapture mLog = EngineLog.Capture();
    private GameServerHost mServer;

    public GameLoginTests()
    {
        // The previous case's teardown destroyed the process-wide session.
        ClientSession.ResetForTests();
        mAccounts.SetPassword(Account, Password);
        mServer = StartServer(port: 0);
    }

    public override void Dispose()
    {
        base.Dispose();
        StopServer();
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", mSavedAccount);
        Environment.SetEnvironmentVariable("CLIENT_PASSWORD", mSavedPassword);
        mLog.Dispose();
    }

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
        Assert.Equal((int)ECSStatus.ECSS_Gaming, ClientSession.Instance.GetStatus());
        Assert.Equal(headless, Application.QuitRequested);
        Assert.Equal(0, Application.ExitCode);
        Assert.Empty(ErrorsSinceLoginState());
        Assert.DoesNotContain(mLog.Entries, e => e.Message.Contains(Password));
        lock (mServerLog)
        {
            Assert.Contains(mServerLog, l => l.Contains("login ok for account " + Account));
            Assert.DoesNotContain(mServerLog, l => l.Contains(Password));
        }
    }

    [Theory]
    [InlineData(null, Password)]
    [InlineData(Account, null)]
    [InlineData(Account, "")]
    public void Without_credentials_the_game_stays_at_login_without_connecting(string? account, string? password)
    {
        Launch(account, password);
        Host.StepFrames(30);
        Thread.Sleep(50);
        Host.StepFrames(30);

        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
        Assert.Equal(1, Logged("Game: no login credentials: set CLIENT_ACCOUNT and CLIENT_PASSWORD to log in"));
        Assert.Equal((int)ECSStatus.ECSS_None, ClientSession.Instance.GetStatus());
        Assert.Equal(0, mServer.ConnectionCount);
    }

    [Fact]
    public void A_wrong_password_gives_one_error_per_attempt_until_the_policy_gives_up()
    {
        Application.IsHeadless = true;
        Launch(Account, "not the password");

        StepUntil(() => Logged(GaveUp) == 1, "the policy to give up");
        Host.StepFrames(120);

        // One error for the first login and one for each of the three attempts: a refused
        // login's closed connection must not report a second error.
        Assert.Equal(4, Logged("Game: login refused for dev: LoginBadCredentials"));
        Assert.Equal(4, Logged(SessionError + "ECSET_Error"));
        Assert.Equal(4, Logged(SessionError));
        Assert.Equal(
            new[] { "Game: reconnect attempt 1 of 3 in 1 s", "Game: reconnect attempt 2 of 3 in 2 s", "Game: reconnect attempt 3 of 3 in 4 s" },
            mLog.Messages(LogSeverity.Warning).Where(m => m.StartsWith(ReconnectAttempt, StringComparison.Ordinal)));
        Assert.Equal(0, Logged("Game: logged in as"));
        Assert.True(Application.QuitRequested);
        Assert.Equal(1, Application.ExitCode);
    }

    [Fact]
    public void The_server_stopping_mid_session_brings_the_reconnect_policy_which_logs_in_again()
    {
        Launch(Account, Password);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the first login");
        int port = mServer.Port;

        StopServer();
        StepUntil(() => Logged(ReconnectAttempt) == 1, "the first reconnect attempt");
        Assert.Equal(1, Logged(SessionError + "ECSET_Disconnect, value " + (int)ECSStatus.ECSS_Gaming));

        // The first attempt finds no server; the second finds it back on its port.
        StepUntil(() => Logged(SessionError) == 2, "the refused reconnect");
        mServer = StartServer(port);
        StepUntil(() => Logged("Game: logged in as " + Account) == 2, "the second login");
        StepUntil(() => Logged("Game: heartbeat answered") == 2, "the heartbeat after the reconnect");
        Assert.Equal(2, Logged(ReconnectAttempt));
        Assert.Equal(0, Logged(GaveUp));
        Assert.False(Application.QuitRequested);
    }

    private GameServerHost StartServer(int port)
    {
        var server = new GameServerHost(new GameServerOptions { Port = port, Log = line => { lock (mServerLog) { mServerLog.Add(line); } } }, mAccounts);
        server.Start();
        return server;
    }

    private void StopServer() => Assert.True(mServer.DisposeAsync().AsTask().Wait(WaitLimit), "the server did not stop");

    private void Launch(string? account, string? password)
    {
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", account);
        Environment.SetEnvironmentVariable("CLIENT_PASSWORD", password);
        var config = new Dictionary<string, string> { ["GameServerHost"] = "127.0.0.1", ["GameServerPort"] = mServer.Port.ToString() };
        TestPackage.Build(AssetsDir, TestPackage.BinDir, TestPackage.BinDir, config);
        new SceneObject("Globals").AddComponent<ClientApp>();
        GameManager.Instance.GotoState("LaunchState");
        StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState", "the login state");
    }

    /// <summary>Steps frames, with real pauses for the sockets, until the condition holds; fails after the frame or wall-clock limit.</summary>
    private void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        Host.StepUntil(() =>
        {
            if (condition() || watch.Elapsed > WaitLimit)
            {
                return true;
            }

            Thread.Sleep(1);
            return false;
        }, maxFrames: 5000);
        Assert.True(condition(), "Timed out waiting for " + what);
    }

    /// <summary>The launch without a UI camera or launch strings logs errors of its own; the login's come after it.</summary>
    private IEnumerable<string> ErrorsSinceLoginState() =>
        mLog.Entries.SkipWhile(e => !e.Message.StartsWith("Game: LoginState entered", StringComparison.Ordinal))
            .Where(e => e.Severity >= LogSeverity.Error).Select(e => e.Message);

    private int Logged(string start) => mLog.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
