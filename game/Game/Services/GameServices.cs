/// <summary>
/// The game's conversations with its server, for the windows to call: the shop, mail, matches and
/// chat over the one logged-in session. Made with the game and given back with it.
/// </summary>
public sealed class GameServices : IDisposable
{
    public GameServices(GameLogin login)
    {
        Login = login;
        Shop = new ShopService(login);
        Mail = new MailService(login);
        Match = new MatchService(login);
        Chat = new ChatService(login);
    }

    /// <summary>The running game's services; null before the game starts and after it ends.</summary>
    public static GameServices? Current { get; internal set; }

    public GameLogin Login { get; }

    public ShopService Shop { get; }

    public MailService Mail { get; }

    public MatchService Match { get; }

    public ChatService Chat { get; }

    public void Dispose()
    {
        Shop.Dispose();
        Mail.Dispose();
        Match.Dispose();
        Chat.Dispose();
        if (Current == this)
        {
            Current = null;
        }
    }
}
