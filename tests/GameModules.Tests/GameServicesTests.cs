/*
 * Drives the game's services (login, shop, mail, match and chat) from a built package and checks
 * their results against the server's own store. LaunchOffline boots to the login screen without
 * credentials, and LaunchAndLogIn goes on until profile and inventory have arrived. The game's
 * modules live in a separate load context, so the services are held as dynamic, their enums are
 * compared by name or number, and values are cast before use. The store is opened before the
 * server that works on it and closed after it. Requests are answered over later frames, hence the
 * StepUntil after them.
 */
using System.Dynamic;
using System.Runtime.Loader;
using System.Security.Cryptography;
using Att;
using Engine;
using Engine.UI;
using GameServer;
using Proto;

/// <summary>
/// The game's server services from a built package, over loopback against the real game server
/// and its SQLite file: typed logins and new accounts, the shop, card sales, mail, matches and chat.
/// </summary>
public sealed class GameServicesTests : GameFixture
{
    private const string Player = "typed_player";
    private const string Password = "typed password";

    /// <summary>
    /// Stays the same when a case restarts the server, so the key written into the package remains
    /// the right one.
    /// </summary>
    private readonly ECDsa mIdentityKey = ServerIdentityKey.InMemory();
    private readonly List<string> mServerLog = new();
    /// <summary>
    /// Static, so the tables are loaded from the repository once and shared by the cases, which
    /// only read them.
    /// </summary>
    private static readonly Dictionary<string, GameCatalog> sm_catalogs = GameCatalog.LoadLanguages(Path.Combine(RepoPaths.Root, "game", "Data", "v1"));

    // What the game's tables say, in the language it runs in; the server has no catalog for
    // players who do not name their language, so every purchase here proves the login named it.
    private readonly GameCatalog mCatalog = sm_catalogs[TestPackage.Language];
    /// <summary>
    /// Read before LaunchOffline clears the variables, so that Dispose can put the outside values
    /// back.
    /// </summary>
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable(GameLogin.AccountVariable);
    private readonly string? mSavedPassword = Environment.GetEnvironmentVariable(GameLogin.PasswordVariable);
    private readonly EngineLogCapture mLog = EngineLog.Capture();
    /// <summary>
    /// Store and server are replaced together by the restart case; the remaining cases keep the
    /// pair made in the constructor.
    /// </summary>
    private GameStore mStore;
    private GameServerHost mServer;

    /// <summary>
    /// Opens the store, creates the player in it and only then starts the server, which is given
    /// that store's accounts. A failed creation stops the case here instead of showing up later as
    /// a refused login.
    /// </summary>
    public GameServicesTests()
    {
        mStore = OpenStore();
        Assert.Equal(ResultCode.ResultOk, mStore.Accounts.Create(Player, Password).Code);
        mServer = StartServer(port: 0);
    }


    /// <summary>
    /// The server is stopped before the store it works on is closed, and the key is released after
    /// both.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        mServer.DisposeAsync().AsTask().Wait(WaitLimit);
        mStore.Dispose();
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, mSavedAccount);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, mSavedPassword);
        mLog.Dispose();
        mIdentityKey.Dispose();
    }

    /// <summary>
    /// Covers new accounts that are accepted, taken, badly named or given too short a password, and
    /// typed logins with the right and the wrong password. A refused account leaves the connection
    /// usable, whereas a wrong password ends in an error.
    /// </summary>
    [Theory]
    [InlineData(true, "brand_new", "new password", "LoggedIn", null)]
    [InlineData(true, Player, "new password", "AccountRefused", ResultCode.ResultNameTaken)]
    [InlineData(true, "x", "new password", "AccountRefused", ResultCode.ResultInvalidName)]
    [InlineData(true, "brand_new", "short", "AccountRefused", ResultCode.ResultInvalidPassword)]
    [InlineData(false, Player, Password, "LoggedIn", null)]
    [InlineData(false, Player, "not the password", "Error", null)]
    public void A_typed_login_or_new_account_logs_in_or_says_why_not(bool create, string account, string password, string expected, ResultCode? refusal)
    {
        var login = LaunchOffline().Login;

        if (create)
        {
            login.CreateAccount(account, password);
        }
        else
        {
            login.LogIn(account, password);
        }

        // The status enum belongs to the game's own copy of the assembly, so it is compared by
        // name rather than with the type known here.
        StepUntil(() => login.Status.ToString() == expected, expected);
        // Both sides are null when no refusal is expected, so this line also catches a refusal
        // that should not have come.
        Assert.Equal(refusal?.ToString(), login.AccountRefusal?.Code.ToString());
        if (refusal is { } code)
        {
            Assert.Equal(GameStrings.Get(code.ToString()), LabelText("UILoginWindow", "Status"));

            // Still connected and encrypted: a second try with a free name goes through.
            login.CreateAccount("second_try", "second password");
            StepUntil(() => login.IsLoggedIn, "the second try's login");
            Assert.True(mStore.Accounts.Verify("second_try", "second password"));
        }

        if (expected == "Error")
        {
            Assert.Equal((int)ECSErrorType.ECSET_LoginRefused, (int)login.LastErrorType);
        }

        // Also reached after a successful second try, so the starting gold is checked for accounts
        // created that way too.
        if (login.IsLoggedIn)
        {
            StepUntil(() => login.Profile != null, "the profile");
            Assert.Equal(GameStore.StartingGold, (long)login.Profile.Gold);
        }

        // The password as typed may appear in neither the game's log nor the server's, whether or
        // not the login succeeded.
        Assert.DoesNotContain(mLog.Entries, e => e.Message.Contains(password));
        lock (mServerLog)
        {
            Assert.DoesNotContain(mServerLog, l => l.Contains(password));
        }
    }

    /// <summary>
    /// Calls five requests while the game waits at the login screen. Each must return false
    /// straight away and leave its reason in the service's LastRefusal, and the server must not see
    /// even a connection.
    /// </summary>
    [Fact]
    public void Without_a_login_every_request_is_refused_at_once_and_nothing_is_sent()
    {
        var services = LaunchOffline();

        Assert.False((bool)services.Shop.Buy(1, 10L));
        Assert.False((bool)services.Shop.SellCard(1));
        Assert.False((bool)services.Mail.Refresh());
        Assert.False((bool)services.Match.Start());
        Assert.False((bool)services.Chat.Send(0, "hello"));
        Host.StepFrames(10);

        foreach (var service in new[] { services.Shop, services.Mail, services.Match, services.Chat })
        {
            Assert.Equal("ResultNotLoggedIn", service.LastRefusal.Code.ToString());
        }

        // The shop was asked twice, once to buy and once to sell, so it holds two refusals.
        Assert.Equal(2, (int)services.Shop.RefusalCount);
        Assert.Equal(0, mServer.ConnectionCount);
    }

    /// <summary>
    /// Buys one offer until the gold runs out, plus once more. With 1000 gold and a price of 300,
    /// for example, three purchases pass, the fourth is refused and 100 gold stays. Game and store
    /// must agree on gold and card count at the end.
    /// </summary>
    [Fact]
    public void Purchases_take_the_servers_price_until_the_currency_runs_out_and_never_below_zero()
    {
        var services = LaunchAndLogIn();
        // Picks the first gold offer among ids 1 to 300. The pattern also skips ids without an
        // offer, and the price must be above zero because it is divided by below.
        var offer = Enumerable.Range(1, 300).Select(mCatalog.Offer).First(o => o is { Currency: Currency.Gold, Price: > 0 })!;
        var shop = services.Shop;

        long expected = GameStore.StartingGold;
        int purchases = (int)(GameStore.StartingGold / offer.Price);
        // The bound is inclusive on purpose: the last round is the purchase the purse can no
        // longer pay.
        for (int i = 0; i <= purchases; i++)
        {
            shop.Buy(offer.Id, (long)offer.Price);
            // Each purchase brings one trade or one refusal, so the sum of both says that the
            // answer is in before the next request goes out.
            StepUntil(() => (int)shop.TradeCount + (int)shop.RefusalCount == i + 1, "the answer to purchase " + (i + 1));
            if (i < purchases)
            {
                expected -= offer.Price;
            }
        }

        Assert.Equal(purchases, (int)shop.TradeCount);
        Assert.Equal(1, (int)shop.RefusalCount);
        Assert.Equal("ResultNotEnoughCurrency", shop.LastRefusal.Code.ToString());
        Assert.Equal(GameStrings.Get("ResultNotEnoughCurrency"), (string)RequestTexts(services).Describe(shop.LastRefusal));
        Assert.Equal(expected, (long)services.Login.Profile.Gold);
        Assert.Equal(expected, mStore.ProfileOf(Player)!.Gold);
        // Holds only because the player starts with none of this card; the server's count is then
        // compared with what the game shows.
        Assert.Equal(purchases * offer.Count, mStore.CountOf(Player, offer.CardId));
        Assert.Equal(mStore.CountOf(Player, offer.CardId), CountHeld(services, offer.CardId));

        // A price the client shows wrongly is refused and takes nothing.
        shop.Buy(offer.Id, (long)offer.Price - 1);
        StepUntil(() => (int)shop.RefusalCount == 2, "the refused price");
        // The purse can no longer pay the real price either, yet the answer names the price: a
        // wrong price is refused before the balance is looked at.
        Assert.Equal("ResultPriceChanged", shop.LastRefusal.Code.ToString());
        Assert.Equal(expected, mStore.ProfileOf(Player)!.Gold);
    }

    /// <summary>
    /// Buys once, takes down both server and store, and opens the same database file again. The
    /// purchase must still be there for the store and for the game after it has logged in by
    /// itself.
    /// </summary>
    [Fact]
    public void A_restarted_server_still_holds_what_the_player_bought_when_the_game_logs_in_again()
    {
        // In headless mode the game reconnects without asking; with a window it would wait at the
        // reconnect box.
        Application.IsHeadless = true;
        var services = LaunchAndLogIn();
        var offer = Enumerable.Range(1, 300).Select(mCatalog.Offer).First(o => o is { Currency: Currency.Gold, Price: > 0 })!;
        services.Shop.Buy(offer.Id, (long)offer.Price);
        StepUntil(() => (int)services.Shop.TradeCount == 1, "the purchase");
        int port = mServer.Port;

        // The server goes first, so nothing is using the store when it is closed.
        StopServer();
        mStore.Dispose();
        // The game has to notice the loss before a new server appears on the old port, so that the
        // login that follows is clearly a second one.
        StepUntil(() => !(bool)services.Login.IsLoggedIn, "the lost connection");
        mStore = OpenStore();
        mServer = StartServer(port);
        StepUntil(() => Logged("Game: logged in as " + Player) == 2, "the login after the restart");
        StepUntil(() => (long)services.Login.Profile.Gold == GameStore.StartingGold - offer.Price, "the profile after the restart");

        Assert.Equal(offer.Count, mStore.CountOf(Player, offer.CardId));
        Assert.Equal(offer.Count, CountHeld(services, offer.CardId));
    }

    /// <summary>
    /// Relies on a new account holding exactly one copy of card 2: the first sale succeeds, the
    /// second is refused as not owned, and none is left. The amount paid is taken from the trade's
    /// answer, so the test needs no price of its own.
    /// </summary>
    [Fact]
    public void Selling_a_card_pays_its_gold_and_a_card_not_owned_is_refused()
    {
        var services = LaunchAndLogIn();
        var shop = services.Shop;

        shop.SellCard(2);
        StepUntil(() => (int)shop.TradeCount == 1, "the sale");
        long paid = (long)shop.LastTrade.Amount;
        shop.SellCard(2);
        StepUntil(() => (int)shop.RefusalCount == 1, "the refused second sale");

        Assert.Equal("ResultCardNotOwned", shop.LastRefusal.Code.ToString());
        Assert.Equal(GameStore.StartingGold + paid, (long)services.Login.Profile.Gold);
        Assert.Equal(mStore.ProfileOf(Player)!.Gold, (long)services.Login.Profile.Gold);
        Assert.Equal(0, CountHeld(services, 2));
    }

    /// <summary>
    /// Puts a letter straight into the store and has the game fetch the list. The newest letter
    /// comes first, followed by the welcome letter that a new account already has.
    /// </summary>
    [Fact]
    public void The_mail_box_brings_the_servers_letters_of_every_length()
    {
        var services = LaunchAndLogIn();
        // Repeats 58 characters 200 times, which makes a body of 11,600 characters; the whole text
        // is compared, so a cut or badly joined message would fail.
        string longBody = string.Concat(Enumerable.Repeat("A letter long enough to need several reads of the socket. ", 200));
        mStore.SendMail(Player, "Long letter", longBody);

        services.Mail.Refresh();
        StepUntil(() => services.Mail.Mails != null, "the mail list");

        var mails = services.Mail.Mails.Mails;
        Assert.Equal(2, (int)mails.Count);
        Assert.Equal("Long letter", (string)mails[0].Subject);
        Assert.Equal(longBody, (string)mails[0].Body);
        Assert.Equal("Welcome to the sample game", (string)mails[1].Subject);
    }

    /// <summary>
    /// Opens the mail tab and checks the grid behind it: the server's two letters stand ahead of
    /// the package's own, and the long one of 3,720 characters takes more than twice the height of
    /// the welcome letter.
    /// </summary>
    [Fact]
    public void The_lobbys_mail_box_puts_the_servers_letters_first_each_as_tall_as_its_text()
    {
        LaunchAndLogIn();
        string longBody = string.Concat(Enumerable.Repeat("A long letter from the server. ", 120));
        mStore.SendMail(Player, "Long letter", longBody);
        var mails = mStore.MailOf(Player).Mails;

        var lobby = OpenTab("TabMail");
        StepUntil(() => Logged("Game: mail box shows 2 letters from the server") == 1, "the server's letters");
        Host.StepFrames(3, 0.02f);

        var grid = lobby.Transform.Find("Page2/Letters/Content")!.SceneObject.GetComponent<UICustomGrid>()!;
        // The grid's ids are the server's mail ids shifted by ServerMailIds, so the expected ids
        // are worked out from the store's list in the same order.
        Assert.Equal(MailPage.ServerMailIds + mails[0].Id, grid.GetDataByIndex(0)!.ID);
        Assert.Equal(MailPage.ServerMailIds + mails[1].Id, grid.GetDataByIndex(1)!.ID);
        Assert.True(grid.GetDataByIndex(0)!.SizeValue > 2 * grid.GetDataByIndex(1)!.SizeValue, "the long letter is not taller");
        Assert.Equal(MailPage.MailCount + 2, grid.GetDataCount());
    }

    /// <summary>
    /// Checks two rules of a match: a play for a turn that is already over is refused, and a
    /// dropped connection brings back the same match with the same turn, health and hand.
    /// </summary>
    [Fact]
    public void A_match_refuses_a_stale_turn_and_resumes_after_the_connection_drops()
    {
        // Headless, so the dropped connection is restored by the reconnect policy and no box waits
        // for a click.
        Application.IsHeadless = true;
        var services = LaunchAndLogIn();
        var match = services.Match;
        match.Start();
        StepUntil(() => match.State != null, "the match");
        uint matchId = (uint)match.State.MatchId;
        // Both cards are read before the first play, because the answer to it replaces the state
        // and its hand.
        int card0 = (int)match.State.Hand[0];
        int card1 = (int)match.State.Hand[1];

        // Two plays before the first answer: the second names a turn that is over by then.
        match.Play(card0);
        match.Play(card1);
        StepUntil(() => (int)match.RefusalCount == 1, "the refused stale play");
        Assert.Equal("ResultStaleTurn", match.LastRefusal.Code.ToString());
        StepUntil(() => (int)match.State.Turn == 2, "the first turn's state");
        // Keeps the state object itself. The game puts a new object in its place when the server
        // sends the state again, so the reference check below tells a resumed match from the old
        // state still lying there.
        var before = match.State;
        var server = mStore.Accounts.Store;

        mServer.DropAllConnections();
        StepUntil(() => Logged("Game: the connection dropped during match " + matchId) == 1, "the lost connection");
        StepUntil(() => services.Login.IsLoggedIn && !ReferenceEquals(match.State, before), "the resumed match");

        var after = match.State;
        Assert.Equal(matchId, (uint)after.MatchId);
        Assert.Equal(((int)before.Turn, (int)before.PlayerHealth, (int)before.EnemyHealth), ((int)after.Turn, (int)after.PlayerHealth, (int)after.EnemyHealth));
        Assert.Equal(((IEnumerable<int>)before.Hand).ToList(), ((IEnumerable<int>)after.Hand).ToList());
        // One running match on the server means that the old one was taken up again and no second
        // one was started beside it.
        Assert.Equal(1, mServer.RunningMatches);
    }

    /// <summary>
    /// Taps an offer in the lobby's shop, confirms it and reads the answer's box. In the
    /// unaffordable case the store has less money than the game still shows, so the refusal has to
    /// come from the server.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_shop_offer_asks_first_then_buys_it_or_says_why_not(bool affordable)
    {
        LaunchAndLogIn();
        var lobby = OpenShop();
        var grid = lobby.Transform.Find("Page1/Offers/Content")!.SceneObject.GetComponent<UICustomGrid>()!;
        // Takes the first grid item that is still alive and lies on the screen, as only such a
        // slot could be tapped by a player.
        var slot = grid.GridItems!.OfType<CustomGridItem>().First(i => EngineObject.Alive(i) && !Util.IsOutOfScreen(i.Transform));
        var offer = mCatalog.Offer((int)slot.ID)!;
        bool gems = offer.Currency == Currency.Gems;
        // Asks the store anew on each call, in the currency the offer is priced in, so it can be
        // compared before and after the tap.
        long Balance() => gems ? mStore.ProfileOf(Player)!.Gems : mStore.ProfileOf(Player)!.Gold;
        // Runs only for the unaffordable case and buys directly in the store. With 500 in the
        // purse and a price of 200, the balance goes to 300 and then 100, where it stops.
        while (!affordable && Balance() >= offer.Price)
        {
            // Spent elsewhere (another device, say): the client still shows the old purse.
            mStore.Buy(Player, mCatalog, offer.Id, offer.Price);
        }

        // Read after the spending above, so the differences checked later come from the tap alone.
        long before = Balance();
        int held = mStore.CountOf(Player, offer.CardId);

        var tap = slot.SceneObject.GetComponent<UIButton>()!;
        tap.OnClick.Invoke(tap);
        var confirm = GameMessageBox.Instance;
        Assert.NotNull(confirm);
        Assert.Equal(GameStrings.Get("ShopConfirmTitle"), confirm.mTitleText?.Text);
        // Opening the question must cost nothing; the purchase is made only once it is confirmed.
        Assert.Equal(before, Balance());

        UIEventListener.Get(confirm.mOkBtnGo!).onPointerClick!(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
        // Question and answer use the same box instance property, so the title tells them apart;
        // the null checks cover the frames in which no box is open.
        StepUntil(() => GameMessageBox.Instance?.mTitleText?.Text == GameStrings.Get("ShopResultTitle"), "the answer's box");

        string told = GameMessageBox.Instance!.mContent!.Text;
        var profile = mStore.ProfileOf(Player)!;
        if (affordable)
        {
            Assert.Equal(before - offer.Price, Balance());
            Assert.Equal(held + offer.Count, mStore.CountOf(Player, offer.CardId));
            Assert.Equal(GameStrings.Get("ShopBought", held + offer.Count, profile.Gold, profile.Gems), told);
        }
        else
        {
            Assert.Equal(before, Balance());
            Assert.Equal(held, mStore.CountOf(Player, offer.CardId));
            Assert.Equal(GameStrings.Get("ResultNotEnoughCurrency"), told);
        }
    }

    /// <summary>
    /// The rules are applied in the game before sending: Send returns false, the refusal gives the
    /// reason, and neither the chat history nor the server's log shows the line.
    /// </summary>
    [Theory]
    [InlineData("gg \U0001F600", "ResultTextNotAllowed")]
    [InlineData(null, "ResultTextTooLong")]
    public void A_chat_line_the_rules_refuse_is_not_sent_and_says_why(string? text, string expected)
    {
        var services = LaunchAndLogIn();

        // Null stands for a line one character over the limit, built here because an attribute can
        // hold only constant values.
        bool sent = services.Chat.Send(0, text ?? new string('a', ChatRules.MaxLength + 1));
        Host.StepFrames(10);

        Assert.False(sent);
        Assert.Equal(1, (int)services.Chat.RefusalCount);
        Assert.Equal(expected, services.Chat.LastRefusal.Code.ToString());
        Assert.Equal(0, (int)services.Chat.History.Count);
        lock (mServerLog)
        {
            Assert.DoesNotContain(mServerLog, l => l.Contains(": chat"));
        }
    }

    /// <summary>
    /// A server that does not stop in time would still hold the port and the store, so the restart
    /// case fails here rather than later.
    /// </summary>
    private void StopServer() => Assert.True(mServer.DisposeAsync().AsTask().Wait(WaitLimit), "the server did not stop");

    /// <summary>
    /// The path is fixed within the case's Root folder, so opening it a second time finds the data
    /// written before. The low iteration count keeps password hashing quick.
    /// </summary>
    private GameStore OpenStore() => GameStore.Open(Path.Combine(Root, "server", "game.db"), iterations: 1000);

    private GameServerHost StartServer(int port)
    {
        // Takes its accounts from the current mStore, so after a restart the store must be
        // reopened before this is called.
        var server = new GameServerHost(new GameServerOptions { Port = port, IdentityKey = mIdentityKey, CatalogsByLanguage = sm_catalogs, Log = line => { lock (mServerLog) { mServerLog.Add(line); } } }, mStore.Accounts);
        server.Start();
        return server;
    }

    /// <summary>
    /// Boots the sample package with no account in the environment, so the game waits at the login
    /// screen, and gives its services. The game's modules run in a load context of their own, so
    /// the test reaches them through the loaded assembly, not through its own reference to it.
    /// </summary>
    private dynamic LaunchOffline()
    {
        // Null removes the variables; with credentials left in the environment the game would log
        // in by itself instead of waiting for the test.
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, null);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, null);
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>
        {
            [GameLogin.HostKey] = "127.0.0.1",
            [GameLogin.PortKey] = mServer.Port.ToString(),
            [GameLogin.PublicKeyKey] = mServer.PublicKeyText,
        });
        RootScene.Build();
        object? services = null;
        // The condition also fetches the services: they are looked up only once the login state is
        // reached, and the wait goes on until they are found.
        StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState" && (services = LoadedServices()) is not null, "the login state");
        return services!;
    }

    private dynamic LaunchAndLogIn()
    {
        var services = LaunchOffline();
        var login = services.Login;
        login.LogIn(Player, Password);
        // Profile and inventory arrive after the login itself, and callers use both at once, so
        // the wait covers all three.
        StepUntil(() => login.IsLoggedIn && login.Profile != null && login.Inventory != null, "the login");
        return services;
    }

    private UISession OpenShop() => OpenTab("TabShop");

    /// <summary>
    /// Presses the login window's enter button through its event, switches on the named tab's
    /// toggle and runs three short frames so the page can build before it is read. The login window
    /// must already be open.
    /// </summary>
    private UISession OpenTab(string tab)
    {
        var enter = UIManager.Instance!.GetSession("UILoginWindow")!.Transform.Find("EnterLobby")!.SceneObject.GetComponent<UIButton>()!;
        enter.OnClick.Invoke(enter);
        var lobby = UIManager.Instance.GetSession("UILobbyWindow")!;
        lobby.Transform.Find(tab)!.SceneObject.GetComponent<UIToggle>()!.isOn = true;
        Host.StepFrames(3, 0.02f);
        return lobby;
    }

    /// <summary>
    /// Looks for the assembly named "Game" outside the default load context, which holds the test's
    /// own copy. Several may be loaded if earlier cases left theirs behind, so the last one whose
    /// current services are set is used; null means that none is ready yet.
    /// </summary>
    private static object? LoadedServices() => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => a.GetName().Name == "Game" && AssemblyLoadContext.GetLoadContext(a) != AssemblyLoadContext.Default)
        .Select(a => a.GetType(nameof(GameServices))?.GetProperty(nameof(GameServices.Current))?.GetValue(null))
        .LastOrDefault(s => s is not null);

    /// <summary>The loaded module's text helper, the same assembly as the services.</summary>
    private static dynamic RequestTexts(object services) => new StaticMembers(services.GetType().Assembly.GetType("RequestTexts")!);

    /// <summary>
    /// Returns the count the game itself shows, or 0 when the card is not in its inventory.
    /// </summary>
    private static int CountHeld(dynamic services, int cardId)
    {
        foreach (var item in services.Login.Inventory.Items)
        {
            if ((int)item.ItemId == cardId)
            {
                return (int)item.Count;
            }
        }

        return 0;
    }

    /// <summary>
    /// Counts over the whole case, so the second login is awaited as a total of 2.
    /// </summary>
    private int Logged(string prefix) => mLog.Entries.Count(e => e.Message.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>Calls a type's static methods through <c>dynamic</c>.</summary>
internal sealed class StaticMembers(Type type) : DynamicObject
{
    /// <summary>
    /// C# cannot call static methods through a dynamic object, so this turns such a call into a
    /// reflection call by method name.
    /// </summary>
    public override bool TryInvokeMember(InvokeMemberBinder binder, object?[]? args, out object? result)
    {
        // The name must match exactly one public method. The null target is right only for static
        // methods, and an exception thrown inside arrives wrapped in a TargetInvocationException.
        result = type.GetMethod(binder.Name)!.Invoke(null, args);
        return true;
    }
}
