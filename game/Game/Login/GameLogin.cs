using System.Security.Cryptography;
using Engine;
using Proto;

/// <summary>
/// The game's connection to its server: the address and the server's public key from the
/// package's configuration, the login with the development account from the environment, the
/// first requests once logged in, and the reconnect offer after an error. Everything runs from
/// the session's callbacks on the main thread.
/// </summary>
public sealed class GameLogin : IDisposable
{
    public const string AccountVariable = "CLIENT_ACCOUNT";

    public const string PasswordVariable = "CLIENT_PASSWORD";

    public const string HostKey = "GameServerHost";

    public const string PortKey = "GameServerPort";

    /// <summary>The game server's public key, which must sign its key exchange before the password goes out.</summary>
    public const string PublicKeyKey = "GameServerPublicKey";

    public const string DefaultHost = "127.0.0.1";

    public const int DefaultPort = 7100;

    /// <summary>The preferences key of the account name the player last logged in with by typing; only the name is kept, never the password.</summary>
    public const string RememberedAccountKey = "LoginAccount";

    private readonly Action mReconnect;
    private SessionLogin? mLogin;
    private string mAccount = string.Empty;
    private bool mHeartbeatAnswered;

    // A typed password stays in memory (never on disk or in a log) while it logs in: a reconnect
    // after a lost connection logs in with it again, as the environment's password does.
    private string? mTypedPassword;
    private bool mCreateFirst;

    // A typed attempt that has not logged in yet: its failure is the login window's to show, not a reconnect offer's.
    private bool mTypedAttemptPending;

    public GameLogin(IReconnectPrompt reconnectPrompt)
    {
        ReconnectPrompt = reconnectPrompt;
        mReconnect = Reconnect;
    }

    /// <summary>What is offered after a session error; a message box replaces the default here.</summary>
    public IReconnectPrompt ReconnectPrompt { get; set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>Whether <see cref="Start"/> has run: before it, being offline says nothing yet.</summary>
    public bool Started { get; private set; }

    public LoginStatus Status { get; private set; }

    /// <summary>The account of the current or last login; empty before the first.</summary>
    public string Account => mAccount;

    /// <summary>The <see cref="ECSErrorType"/> of the last session error.</summary>
    public int LastErrorType { get; private set; }

    /// <summary>Raised after every change of <see cref="Status"/>.</summary>
    public event Action? StatusChanged;

    /// <summary>The player's profile as the server last sent it.</summary>
    public Profile? Profile { get; private set; }

    /// <summary>The player's inventory as the server last sent it.</summary>
    public Inventory? Inventory { get; private set; }

    /// <summary>Why the server refused the last account creation; null after one it accepted.</summary>
    public RequestResult? AccountRefusal { get; private set; }

    /// <summary>Raised with the server's answer to <see cref="CreateAccount"/>.</summary>
    public event Action<CreateAccountResult>? AccountCreated;

    /// <summary>Whether the last error ended an attempt the player typed, before it logged in; the login window says why.</summary>
    public bool LastErrorEndedTypedAttempt { get; private set; }

    /// <summary>Logs in with an account and password the player typed, connecting first when needed.</summary>
    public void LogIn(string account, string password) => Connect(account, password, createFirst: false);

    /// <summary>Makes a new account with the typed name and password, then logs in with it; a refusal comes back in <see cref="AccountRefusal"/>.</summary>
    public void CreateAccount(string account, string password) => Connect(account, password, createFirst: true);

    /// <summary>
    /// Logs the same account in again on a fresh connection, as after a language switch: the
    /// server learns the player's language from the login. Nothing happens while not logged in,
    /// since the next login names the language anyway.
    /// </summary>
    public void LogInAgain()
    {
        if (!IsLoggedIn)
        {
            return;
        }

        EngineLog.Info("Game: logging in again as " + mAccount + " in " + BaseSetting.Language);
        EndSessionQuietly();
        mCreateFirst = false;
        Reconnect();
    }

    /// <summary>A purchase, sale or other answer changed the player's currencies or cards.</summary>
    internal void Update(Profile? profile, InventoryItem? item)
    {
        if (profile is not null)
        {
            Profile = profile;
        }

        if (item is not null && Inventory is not null)
        {
            var held = Inventory.Items.FirstOrDefault(i => i.ItemId == item.ItemId);
            if (held is null && item.Count > 0)
            {
                Inventory.Items.Add(item.Clone());
            }
            else if (held is not null && item.Count > 0)
            {
                held.Count = item.Count;
            }
            else if (held is not null)
            {
                Inventory.Items.Remove(held);
            }
        }
    }

    /// <summary>
    /// Connects and logs in with the account of <see cref="AccountVariable"/> and the password of
    /// <see cref="PasswordVariable"/>; without both it says so and stays offline. The password is
    /// read when the login goes out and kept nowhere.
    /// </summary>
    public void Start()
    {
        Started = true;
        string? account = Environment.GetEnvironmentVariable(AccountVariable);
        if (string.IsNullOrEmpty(account) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PasswordVariable)))
        {
            EngineLog.Warning("Game: no login credentials: set " + AccountVariable + " and " + PasswordVariable + " to log in; staying at the login screen without connecting");
            SetStatus(LoginStatus.Offline);
            return;
        }

        Connect(account, null, createFirst: false);
    }

    private void Connect(string account, string? typedPassword, bool createFirst)
    {
        var session = ClientSession.Instance;
        if (typedPassword is not null && IsLoggedIn)
        {
            // Another account: the server takes one login per connection, so this one ends quietly first.
            EngineLog.Info("Game: logging out of " + mAccount + " to log in as another account");
            EndSessionQuietly();
        }

        mTypedPassword = typedPassword;
        mCreateFirst = createFirst;
        mTypedAttemptPending = typedPassword is not null;
        AccountRefusal = null;
        if (session.GetStatus() != (int)ECSStatus.ECSS_None)
        {
            // Already connected: an encrypted session that is not logged in takes the request at
            // once; one still exchanging keys sends it when the exchange completes.
            mAccount = account;
            if (mLogin?.Encrypted == true && !IsLoggedIn && typedPassword is not null)
            {
                SendLogin();
                SetStatus(LoginStatus.Connecting);
            }

            return;
        }

        if (mLogin is null)
        {
            try
            {
                mLogin = new SessionLogin(session, ConfigMgr.Instance.GetStringValue(PublicKeyKey, string.Empty)) { KeyExchanged = SendLogin, LoginResultReceived = OnLoginResult };
            }
            catch (CryptographicException ex)
            {
                RefuseUnprovableServer(ex.Message);
                return;
            }

            session.Register((ushort)MsgId.S2CProfile, OnProfile);
            session.Register((ushort)MsgId.S2CInventory, OnInventory);
            session.Register((ushort)MsgId.S2CCreateAccountResult, OnAccountCreated);
        }

        mAccount = account;
        session.ErrorCallback = OnSessionError;
        session.HandleMsgCallback = OnMessage;
        BaseSetting.ServerIP = ConfigMgr.Instance.GetStringValue(HostKey, DefaultHost);
        BaseSetting.ServerPort = ConfiguredPort();
        EngineLog.Info("Game: connecting to " + BaseSetting.ServerIP + ":" + BaseSetting.ServerPort);
        session.Connect();
        SetStatus(LoginStatus.Connecting);
    }

    /// <summary>Gives the session's callbacks and handlers back; the teardown calls it before the session goes.</summary>
    public void Dispose()
    {
        StatusChanged = null;
        if (mLogin is null)
        {
            return;
        }

        var session = ClientSession.Instance;
        mLogin.Dispose();
        mLogin = null;
        session.Unregister((ushort)MsgId.S2CProfile);
        session.Unregister((ushort)MsgId.S2CInventory);
        session.Unregister((ushort)MsgId.S2CCreateAccountResult);
        mTypedPassword = null;
        session.ErrorCallback = null;
        session.HandleMsgCallback = null;
    }

    private static int ConfiguredPort()
    {
        int port = ConfigMgr.Instance.GetIntValue(PortKey, DefaultPort);
        if (port is >= 1 and <= 65535)
        {
            return port;
        }

        EngineLog.Error("Game: \"" + PortKey + "\" " + port + " is not a port; using " + DefaultPort);
        return DefaultPort;
    }

    /// <summary>Without the server's key nothing could tell it from a man in the middle: no connection, and a headless run ends as a failure.</summary>
    private static void RefuseUnprovableServer(string why)
    {
        EngineLog.Error("Game: \"" + PublicKeyKey + "\" in the package's config is not a usable key (" + why + "); not connecting to the game server");
        if (Application.IsHeadless)
        {
            Application.ExitCode = 1;
            Application.Quit();
        }
    }

    private void SendLogin()
    {
        if (mCreateFirst && mTypedPassword is not null)
        {
            ClientSession.Instance.Send((ushort)MsgId.C2SCreateAccount, new CreateAccountRequest { Account = mAccount, Password = mTypedPassword });
            return;
        }

        mLogin?.Login(mAccount, mTypedPassword ?? Environment.GetEnvironmentVariable(PasswordVariable) ?? string.Empty, BaseSetting.Language);
    }

    private void OnAccountCreated(ReadOnlySpan<byte> body)
    {
        var result = MsgParser<CreateAccountResult>.ParseFrom(body).Clone();
        mCreateFirst = false;
        if (result.Result?.Code is null or ResultCode.ResultOk)
        {
            EngineLog.Info("Game: account " + mAccount + " created");
            SendLogin();
        }
        else
        {
            // The session stays up and encrypted, so the player can change the name and try again.
            mTypedPassword = null;
            AccountRefusal = result.Result;
            EngineLog.Warning("Game: account " + mAccount + " not created: " + result.Result.Code);
            SetStatus(LoginStatus.AccountRefused);
        }

        AccountCreated?.Invoke(result);
    }

    private void OnLoginResult(LoginResult result)
    {
        var session = ClientSession.Instance;
        if (result.Code != LoginCode.LoginOk)
        {
            mTypedPassword = null;
            EngineLog.Error("Game: login refused for " + mAccount + ": " + result.Code);
            session.HandleError((int)ECSErrorType.ECSET_LoginRefused, session.GetStatus());
            return;
        }

        IsLoggedIn = true;
        mHeartbeatAnswered = false;
        if (mTypedAttemptPending)
        {
            mTypedAttemptPending = false;
            Preferences.SetString(RememberedAccountKey, mAccount);
        }

        session.SetStatus((int)ECSStatus.ECSS_Gaming);
        EngineLog.Info("Game: logged in as " + mAccount);
        SetStatus(LoginStatus.LoggedIn);
        session.Send((ushort)MsgId.C2SGetProfile, null);
        session.Send((ushort)MsgId.C2SGetInventory, null);

        // The first heartbeat goes out now, not after the interval, armed with the status's
        // time-out as the session arms its own: it proves the round trip and measures the lag at once.
        session.EnableTimer = true;
        session.Send((ushort)MsgId.C2SHeartbeat, null);
    }

    private void OnProfile(ReadOnlySpan<byte> body)
    {
        try
        {
            Profile = MsgParser<Profile>.ParseFrom(body).Clone();
            EngineLog.Info("Game: profile received, level " + Profile.Level);
        }
        catch (Google.Protobuf.InvalidProtocolBufferException ex)
        {
            // The last good profile stays; a broken message says so in one line, not a stack.
            EngineLog.Error("Game: the server's profile does not read (" + ex.Message + "); the last one received stays");
        }
    }

    private void OnInventory(ReadOnlySpan<byte> body)
    {
        try
        {
            Inventory = MsgParser<Inventory>.ParseFrom(body).Clone();
            EngineLog.Info("Game: inventory received, " + Inventory.Items.Count + " items");
        }
        catch (Google.Protobuf.InvalidProtocolBufferException ex)
        {
            EngineLog.Error("Game: the server's inventory does not read (" + ex.Message + "); the last one received stays");
        }
    }

    private void OnMessage(NetMessage message)
    {
        if (message.MsgID != (ushort)MsgId.S2CHeartbeat || !IsLoggedIn || mHeartbeatAnswered)
        {
            return;
        }

        mHeartbeatAnswered = true;

        // Only a server that answers proves the connection sound: one that logs in and then
        // stays silent must not start a fresh series of reconnect attempts each time.
        ReconnectPrompt.Succeeded();
        EngineLog.Info("Game: heartbeat answered");
        SetStatus(LoginStatus.HeartbeatAnswered);
    }

    private void OnSessionError(int type, int value)
    {
        IsLoggedIn = false;
        EngineLog.Error("Game: session error " + (ECSErrorType)type + ", value " + value);
        LastErrorType = type;
        LastErrorEndedTypedAttempt = mTypedAttemptPending;
        if (mTypedAttemptPending)
        {
            // The player is at the login window's fields: it says what went wrong, and the next
            // press of its buttons is the next attempt. Nothing reconnects with a password that failed.
            mTypedAttemptPending = false;
            mTypedPassword = null;
            SetStatus(LoginStatus.Error);
            return;
        }

        SetStatus(LoginStatus.Error);
        ReconnectPrompt.Offer(type, value, mReconnect);
    }

    private void Reconnect()
    {
        var session = ClientSession.Instance;
        if (session.GetStatus() != (int)ECSStatus.ECSS_None)
        {
            return;
        }

        EngineLog.Info("Game: reconnecting to " + BaseSetting.ServerIP + ":" + BaseSetting.ServerPort);
        session.Connect();
        SetStatus(LoginStatus.Connecting);
    }

    /// <summary>Ends the logged-in session without an error or a reconnect offer: the server takes one login per connection.</summary>
    private void EndSessionQuietly()
    {
        var session = ClientSession.Instance;
        IsLoggedIn = false;
        Profile = null;
        Inventory = null;
        session.EnableTimer = false;
        session.Reset();
    }

    private void SetStatus(LoginStatus status)
    {
        Status = status;
        StatusChanged?.Invoke();
    }
}
