using System.Collections.Concurrent;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Engine;
using Engine.UI;
using GameServer;
using Proto;

/// <summary>
/// A launch of the sample package against the real game server on loopback (a port the system
/// picks) with its SQLite file in the case's folder, and one account ready to log in. The game's
/// own types live in the module the loader loaded, so they are reached through <c>dynamic</c>
/// and the framework's types (sessions, buttons, labels) found by their paths.
/// </summary>
public abstract class ServedGameFixture : GameFixture
{
    protected const string Player = "match_player";
    protected const string Password = "match password";

    private static readonly ConcurrentDictionary<string, Dictionary<string, GameCatalog>> sm_catalogs = new();

    private readonly ECDsa mIdentityKey = ServerIdentityKey.InMemory();
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable(GameLogin.AccountVariable);
    private readonly string? mSavedPassword = Environment.GetEnvironmentVariable(GameLogin.PasswordVariable);

    /// <param name="dataVersion">The folder under game/Data whose tables the server sells and deals from; the game itself runs version 1's.</param>
    protected ServedGameFixture(string dataVersion = "v1")
    {
        Catalogs = sm_catalogs.GetOrAdd(dataVersion, static v => GameCatalog.LoadLanguages(Path.Combine(RepoPaths.Root, "game", "Data", v)));
        Store = GameStore.Open(Path.Combine(Root, "server", "game.db"), iterations: 1000);
        Assert.Equal(ResultCode.ResultOk, Store.Accounts.Create(Player, Password).Code);
        Server = new GameServerHost(new GameServerOptions { Port = 0, IdentityKey = mIdentityKey, CatalogsByLanguage = Catalogs, Log = _ => { } }, Store.Accounts);
        Server.Start();
    }

    protected GameStore Store { get; }

    protected GameServerHost Server { get; }

    protected Dictionary<string, GameCatalog> Catalogs { get; }

    /// <summary>The server's cards and prices in the language the game runs in.</summary>
    protected GameCatalog Catalog => Catalogs[TestPackage.Language];

    protected EngineLogCapture Log { get; } = EngineLog.Capture();

    public override void Dispose()
    {
        base.Dispose();
        Server.DisposeAsync().AsTask().Wait(WaitLimit);
        Store.Dispose();
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, mSavedAccount);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, mSavedPassword);
        Log.Dispose();
        mIdentityKey.Dispose();
    }

    /// <summary>Sells every card of the player's collection that the server deals from (its catalog's), the starter cards included.</summary>
    protected void SellEveryCard()
    {
        foreach (var item in Store.InventoryOf(Player).Items.Where(i => Catalog.Card(i.ItemId) is not null))
        {
            for (int i = 0; i < item.Count; i++)
            {
                Assert.Equal(ResultCode.ResultOk, Store.SellCard(Player, Catalog, item.ItemId).Result.Code);
            }
        }
    }

    /// <summary>Builds the sample package pointed at the server; with <paramref name="logInByItself"/> the game logs in with the account from the environment.</summary>
    protected void BuildPackage(bool logInByItself)
    {
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, logInByItself ? Player : null);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, logInByItself ? Password : null);
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>
        {
            [GameLogin.HostKey] = "127.0.0.1",
            [GameLogin.PortKey] = Server.Port.ToString(),
            [GameLogin.PublicKeyKey] = Server.PublicKeyText,
        });
    }

    /// <summary>Boots the package pointed at the server, logs in with the typed account and gives the game's services.</summary>
    protected dynamic LaunchAndLogIn()
    {
        BuildPackage(logInByItself: false);
        RootScene.Build();
        object? found = null;
        StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState" && (found = LoadedServices()) is not null, "the login state");
        dynamic services = found!;
        var login = services.Login;
        login.LogIn(Player, Password);
        StepUntil(() => login.IsLoggedIn && login.Profile != null && login.Inventory != null, "the login");
        return services;
    }

    /// <summary>Opens the lobby from the title screen with its button.</summary>
    protected static UISession OpenLobby()
    {
        Click(UIManager.Instance!.GetSession("UILoginWindow")!, "EnterLobby");
        var lobby = UIManager.Instance.GetSession("UILobbyWindow");
        Assert.NotNull(lobby);
        return lobby;
    }

    /// <summary>Clicks the button at <paramref name="path"/> below <paramref name="session"/>, as a tap on it does.</summary>
    protected static void Click(UISession session, string path)
    {
        var button = session.Transform.Find(path)?.SceneObject.GetComponent<UIButton>();
        Assert.True(button is not null, "no button at " + path);
        Assert.True(button.SceneObject.ActiveInHierarchy, "the button at " + path + " is hidden");
        button.OnClick.Invoke(button);
    }

    protected int Logged(string prefix) => Log.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The loaded game's services; null before the game has started.</summary>
    protected static object? LoadedServices() => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => a.GetName().Name == "Game" && AssemblyLoadContext.GetLoadContext(a) != AssemblyLoadContext.Default)
        .Select(a => a.GetType(nameof(GameServices))?.GetProperty(nameof(GameServices.Current))?.GetValue(null))
        .LastOrDefault(s => s is not null);
}
