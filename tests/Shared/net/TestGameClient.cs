using Proto;

namespace Net.Tests;

/// <summary>The sample game's login (<see cref="SessionLogin"/>) with what a test looks at afterwards kept.</summary>
public sealed class TestGameClient
{
    private readonly SessionLogin mLogin;

    public TestGameClient(ClientSession session, string trustedServerKey)
    {
        Session = session;
        mLogin = new SessionLogin(session, trustedServerKey) { LoginResultReceived = result => LoginResults.Add(result.Clone()) };
        session.ErrorCallback = (type, value) => Errors.Add((type, value));
        session.Register((ushort)MsgId.S2CProfile, body => Profile = MsgParser<Profile>.ParseFrom(body).Clone());
        session.Register((ushort)MsgId.S2CInventory, body => Inventory = MsgParser<Inventory>.ParseFrom(body).Clone());
        session.Register((ushort)MsgId.S2CChatBroadcast, body => Chat.Add(MsgParser<ChatBroadcast>.ParseFrom(body).Clone()));
    }

    public ClientSession Session { get; }

    public bool Encrypted => mLogin.Encrypted;

    public List<(int Type, int Value)> Errors { get; } = new();

    public List<LoginResult> LoginResults { get; } = new();

    public Profile? Profile { get; private set; }

    public Inventory? Inventory { get; private set; }

    public List<ChatBroadcast> Chat { get; } = new();

    /// <summary>How many logins went out.</summary>
    public int LoginsSent { get; private set; }

    public void Login(string account, string password)
    {
        LoginsSent++;
        mLogin.Login(account, password);
    }

    /// <summary>Sends this login as soon as the keys are installed, as the game does.</summary>
    public void LoginOnceEncrypted(string account, string password) => mLogin.KeyExchanged = () => Login(account, password);
}
