/*
 * Boots the game against a local server, opens its windows, presses a language button and checks
 * texts, stored preference and shop prices. Launch sets the language, builds the package with the
 * server's settings and waits for the title; LaunchLoggedIn also supplies an account and waits for
 * the first heartbeat. OpenEveryWindow then lays out the windows, and Tap presses the button found
 * by LanguageButton. Progress is followed through the captured log, whose lines Logged counts from
 * the start of the test. The same catalogs feed the server and the expected prices.
 */
using System.Runtime.Loader;
using Engine;
using Engine.UI;
using GameServer;
using Att;
using Proto;

/// <summary>
/// A language switch from the settings with every window of the game open, against the real game
/// server and its per-language catalogs: every window shows the new language's texts at once,
/// the choice is stored, and the login after the switch names the language, so the server prices
/// the shop as the new tables do.
/// </summary>
public sealed partial class LanguageSwitchTests : GameFixture
{
    /// <summary>
    /// The constructor creates this account on the server, and LaunchLoggedIn hands it to the game
    /// through environment variables.
    /// </summary>
    private const string Player = "switching_player";
    private const string Password = "switching password";

    /// <summary>
    /// Keyed by language code and loaded once for the class. The server is given this same
    /// dictionary, so a price read here is the price it trades at.
    /// </summary>
    private static readonly Dictionary<string, GameCatalog> sm_catalogs = GameCatalog.LoadLanguages(Path.Combine(RepoPaths.Root, "game", "Data", "v1"));

    /// <summary>
    /// As a field initializer this starts capturing before any constructor body runs, so the counts
    /// include everything logged during the launch.
    /// </summary>
    private readonly EngineLogCapture mLog = EngineLog.Capture();
    private readonly LocalGameServer mServer;

    public LanguageSwitchTests()
    {
        mServer = new LocalGameServer(Root, sm_catalogs);
        mServer.CreateAccount(Player, Password);
    }

    public override void Dispose()
    {
        // The game side goes first while its server still runs, then the server, and the log
        // capture last so that it covers both shutdowns.
        base.Dispose();
        mServer.Dispose();
        mLog.Dispose();
    }

    /// <summary>What each open window must show after the switch: the window, the label's path, the key and its arguments.</summary>
    private static readonly (string Window, string Path, string Key, object[] Args)[] sm_keyedTexts =
    [
        ("UILoginWindow", "Title", "GameTitle", []),
        ("UILoginWindow", "Panel/Heading", "FeaturedCards", []),
        ("UILoginWindow", "EnterLobby/Caption", "EnterLobby", []),
        ("UILoginWindow", "SettingsButton/Label", "SettingsButton", []),
        ("UILoginWindow", "Login/Heading", "LoginHeading", []),
        ("UILoginWindow", "Login/LogIn/Caption", "LoginButton", []),
        ("UILoginWindow", "Login/Password/Placeholder", "LoginPasswordPlaceholder", []),
        ("UIChatWindow", "Panel/Title", "ChatTitle", []),
        ("UIChatWindow", "Panel/Input/Placeholder", "ChatHint", []),
        ("UISettingsWindow", "Panel/Title", "SettingsTitle", []),
        ("UISettingsWindow", "Panel/Close/Label", "SettingsClose", []),
        ("UISettingsWindow", "Panel/SettingsPanel/NameCaption", "SettingsName", []),
        ("UISettingsWindow", "Panel/SettingsPanel/Quality", "SettingsQuality", ["Quality2"]),
        ("UISettingsWindow", "Panel/SettingsPanel/MusicMute/Label", "SettingsMusicOn", []),
        ("UILobbyWindow", "TitleBar/Title", "LobbyTitle", []),
        ("UILobbyWindow", "TitleBar/Back/Caption", "Back", []),
        ("UILobbyWindow", "TabCards/Caption", "TabCards", []),
        ("UILobbyWindow", "TabSettings/Caption", "TabSettings", []),
        ("UILobbyWindow", "Page3/SettingDescending/Label", "SettingDescending", []),
        ("UILobbyWindow", "Page3/SettingsPanel/NameCaption", "SettingsName", []),
        ("UIRulesWindow", "Panel/Title", "RulesTitle", []),
        ("UIRulesWindow", "Panel/Close/Label", "Close", []),
        ("UICardDetailWindow", "Panel/Close/Label", "Close", []),
    ];

    public static TheoryData<string, string, string> Switches => new()
    {
        // from, to, where the player switches: the title's settings window or the lobby's tab (the same controls)
        { "zhCN", "enUS", "UISettingsWindow" },
        { "zhCN", "enUS", "UILobbyWindow" },
        { "enUS", "zhCN", "UISettingsWindow" },
        { "enUS", "zhCN", "UILobbyWindow" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_redraws_every_open_window_is_remembered_and_the_server_follows(string from, string to, string where)
    {
        var services = LaunchLoggedIn(from);
        int detailCard = OpenEveryWindow();
        // Makes sure the old language was really on screen, so that the matches after the tap
        // prove a redraw.
        Assert.Equal(GameStrings.GetIn(from, "GameTitle"), LabelText("UILoginWindow", "Title"));

        Tap(LanguageButton(where, to));

        Assert.Equal(to, BaseSetting.Language);
        // Exactly one line: a switch handled twice would fail here.
        Assert.Equal(1, Logged("Game: language switched from " + from + " to " + to));
        foreach (var (window, path, key, args) in sm_keyedTexts)
        {
            // An argument that is a key is that key's text.
            string expected = GameStrings.GetIn(to, key, args.Select(a => a is string k ? (object)GameStrings.GetIn(to, k) : a).ToArray());
            // Uses a message of its own because a plain equality failure would not say which
            // window and label was wrong.
            Assert.True(expected == LabelText(window, path), window + " " + path + " shows \"" + LabelText(window, path) + "\", not \"" + expected + "\"");
        }

        // Texts the windows compose: card names come from the new language's attribute tables.
        var cards = TestPackage.Data(1).Tables[to]["CardInfo"].ToDictionary(c => c.Key, c => Att.CardInfo.Parser.ParseFrom(c.Value).Name);
        // The title's first card slot shows the card with the lowest id, which the chat's welcome
        // names as well.
        Assert.Contains(cards[cards.Keys.Min()], LabelText("UILoginWindow", UILoginWindow.CardPath(0)));
        Assert.Equal(cards[detailCard], LabelText("UICardDetailWindow", "Panel/Name"));
        Assert.Contains(GameStrings.GetIn(to, "RulesTitle"), LabelText("UIChatWindow", UIChatWindow.LogPath));
        Assert.Contains(cards[cards.Keys.Min()], LabelText("UIChatWindow", UIChatWindow.LogPath));
        var rules = UIManager.Instance!.GetSession("UIRulesWindow")!.Transform.Find("Panel/Rules")!.SceneObject.GetComponent<UIContentGroup>()!;
        Assert.Equal(GameStrings.GetIn(to, "RulesText"), rules.text);
        // Tab 3 is the settings tab chosen in OpenEveryWindow, and the redraw must not move the
        // player off it. The call is dynamic because the window's type comes from the separately
        // loaded game module.
        Assert.Equal(3, (int)((dynamic)UIManager.Instance.GetSession("UILobbyWindow")!).SelectedTab);

        // Stored for the next launch.
        Preferences.Save();
        // Reading back after a reload shows that the value reached storage and not just memory.
        Preferences.Reload();
        Assert.Equal(to, Preferences.GetString(BaseSetting.LanguagePreferenceKey));

        // The login after the switch names the language: the server now prices as the new tables.
        StepUntil(() => Logged("Game: heartbeat answered") == 2, "the login in the new language");
        Assert.Equal(GameStrings.GetIn(to, "StatusHeartbeat", Player), LabelText("UILoginWindow", UILoginWindow.StatusPath));
        Assert.Equal(GameStrings.GetIn(to, "LoginSwitchAccount"), LabelText("UILoginWindow", UILoginWindow.SwitchAccountPath + "/Caption"));
        // Finds the first offer among ids 1 to 300 that costs gold in the new language, is
        // affordable with the starting gold and had another price in the old language. Ids without
        // an offer give null and fail the pattern. Without the price difference, the refusal below
        // could not tell the two catalogs apart.
        var offer = Enumerable.Range(1, 300).Select(sm_catalogs[to].Offer)
            .First(o => o is { Currency: Currency.Gold, Price: > 0 } && o.Price <= GameStore.StartingGold && sm_catalogs[from].Offer(o.Id)!.Price != o.Price)!;
        // Offers the old language's price on purpose; the server must turn it down as changed.
        services.Shop.Buy(offer.Id, (long)sm_catalogs[from].Offer(offer.Id)!.Price);
        StepUntil(() => (int)services.Shop.RefusalCount == 1, "the old language's price refused");
        Assert.Equal("ResultPriceChanged", services.Shop.LastRefusal.Code.ToString());
        services.Shop.Buy(offer.Id, (long)offer.Price);
        StepUntil(() => (int)services.Shop.TradeCount == 1, "the purchase at the new language's price");
        // Only one price is missing from the starting gold, so the refused attempt cost nothing.
        Assert.Equal(GameStore.StartingGold - (long)offer.Price, mServer.Store.ProfileOf(Player)!.Gold);
        Assert.Equal(0, Logged("Game: session error"));
    }

    /// <summary>
    /// With no session open, a switch only has to redraw the login fields, and the language must
    /// still reach the server with the first login made afterwards.
    /// </summary>
    [Fact]
    public void A_switch_before_any_login_redraws_the_fields_and_the_next_login_names_the_new_language()
    {
        // Without these variables the game stops at the login fields instead of logging in by
        // itself. They must be cleared before Launch.
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, null);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, null);
        var services = Launch("zhCN");
        StepUntil(() => Logged("Game: login window ready") == 1, "the login fields");
        Host.StepFrames(2);
        var title = UIManager.Instance!.GetSession("UILoginWindow")!;
        Invoke(title.Transform.Find("SettingsButton")!.SceneObject.GetComponent<Button>()!);

        Tap(LanguageButton("UISettingsWindow", "enUS"));

        Assert.Equal(GameStrings.GetIn("enUS", "LoginHeading"), LabelText("UILoginWindow", "Login/Heading"));
        Assert.Equal(GameStrings.GetIn("enUS", "LoginNewAccountButton"), LabelText("UILoginWindow", "Login/NewAccount/Caption"));
        // There is no login to repeat yet, so the switch must neither announce one nor open a
        // connection.
        Assert.Equal(0, Logged("Game: logging in again"));
        Assert.Equal(0, mServer.Host.ConnectionCount);

        services.Login.LogIn(Player, Password);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the login");
        // The price must differ between the languages, so that a purchase at the enUS price
        // succeeds only if the login named enUS.
        var offer = Enumerable.Range(1, 300).Select(sm_catalogs["enUS"].Offer)
            .First(o => o is { Currency: Currency.Gold, Price: > 0 } && o.Price <= GameStore.StartingGold && sm_catalogs["zhCN"].Offer(o.Id)!.Price != o.Price)!;
        services.Shop.Buy(offer.Id, (long)offer.Price);
        StepUntil(() => (int)services.Shop.TradeCount == 1, "the purchase at the English price");
    }

    /// <summary>
    /// Pressing the button of the current language must cause no switch, no second login and no
    /// stored preference.
    /// </summary>
    [Fact]
    public void Switching_to_the_language_already_spoken_changes_nothing()
    {
        LaunchLoggedIn("zhCN");
        OpenEveryWindow();

        Tap(LanguageButton("UISettingsWindow", "zhCN"));

        Assert.Equal(0, Logged("Game: language switched"));
        Assert.Equal(1, Logged("Game: logged in as"));
        // Launch assigns the language directly, so this also shows that the assignment alone
        // stores nothing.
        Assert.False(Preferences.HasKey(BaseSetting.LanguagePreferenceKey));
    }

    /// <summary>
    /// The variables are set before Launch because the game logs in from them during startup.
    /// Returns once the first heartbeat is answered, so later waits in a test count from one.
    /// </summary>
    private dynamic LaunchLoggedIn(string language)
    {
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, Player);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, Password);
        var services = Launch(language);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the login");
        return services;
    }

    /// <summary>Boots the sample package in <paramref name="language"/> up to the title, the launch screen gone, and gives the game's services.</summary>
    private dynamic Launch(string language)
    {
        // Set before the scene is built, so that the first windows already come up in this
        // language.
        BaseSetting.Language = language;
        TestPackage.BuildSample(AssetsDir, mServer.PackageConfig());
        RootScene.Build();
        StepUntil(() => UIManager.Instance?.GetSession("UILoginWindow") is not null && UIManager.Instance.GetSession(nameof(UILaunching)) is null, "the title");
        // Read by reflection from the loaded game assembly, since a copy referenced by the tests
        // would have static state of its own. The result is dynamic for the same reason.
        return GameAssembly().GetType("GameServices")!.GetProperty("Current")!.GetValue(null)!;
    }

    /// <summary>The title (with its chat), the lobby on its settings tab, the settings window, the rules and a card's detail; returns the card shown.</summary>
    private int OpenEveryWindow()
    {
        var ui = UIManager.Instance!;
        var title = ui.GetSession("UILoginWindow")!;
        Invoke(title.Transform.Find("EnterLobby")!.SceneObject.GetComponent<UIButton>()!);
        // Turning the toggle on selects the lobby's settings tab, where its language buttons are.
        ui.GetSession("UILobbyWindow")!.Transform.Find("TabSettings")!.SceneObject.GetComponent<UIToggle>()!.isOn = true;
        Invoke(title.Transform.Find("SettingsButton")!.SceneObject.GetComponent<Button>()!);
        dynamic links = new StaticMembers(GameAssembly().GetType("GameLinks")!);
        links.Open("rules", "");
        // The highest id, while the title and chat name the lowest, so the detail window is
        // checked with a different card whenever the table has more than one.
        int card = TestPackage.Data(1).Tables[BaseSetting.Language]["CardInfo"].Keys.Max();
        links.Open("card:" + card, "");
        Host.StepFrames(5);
        // Fails early with the window's name, before a missing window can surface as a null error
        // in a later check.
        foreach (string window in new[] { "UILoginWindow", "UIChatWindow", "UILobbyWindow", "UISettingsWindow", "UIRulesWindow", "UICardDetailWindow" })
        {
            Assert.True(ui.GetSession(window) is not null, window + " is not open");
        }

        return card;
    }

    /// <summary>
    /// Both places hold the same settings panel under different parents: enUS is at
    /// Page3/SettingsPanel/Language/enUS in the lobby and at Panel/SettingsPanel/Language/enUS in
    /// the settings window.
    /// </summary>
    private static Button LanguageButton(string where, string language)
    {
        string path = (where == "UILobbyWindow" ? "Page3/" : "Panel/") + "SettingsPanel/Language/" + language;
        var button = UIManager.Instance!.GetSession(where)!.Transform.Find(path)?.SceneObject.GetComponent<Button>();
        Assert.NotNull(button);
        return button;
    }

    /// <summary>
    /// The language button is pressed as a tap would press it. The windows lie over one another
    /// here, so the tap goes to the button itself rather than to a point of the screen.
    /// </summary>
    private void Tap(Button button)
    {
        Invoke(button);
        // Gives the windows two frames to settle before a test reads their labels.
        Host.StepFrames(2);
    }

    private static void Invoke(Button button) => button.OnClick.Invoke(button);

    /// <summary>
    /// Assemblies named Game in the default load context are passed over, because types of the same
    /// name there are different types with separate statics. If several others are loaded, the last
    /// in the list is taken.
    /// </summary>
    private static System.Reflection.Assembly GameAssembly() => AppDomain.CurrentDomain.GetAssemblies()
        .Last(a => a.GetName().Name == "Game" && AssemblyLoadContext.GetLoadContext(a) != AssemblyLoadContext.Default);

    /// <summary>
    /// Counts captured entries by exact, case-sensitive prefix. The count runs over the whole test
    /// and never resets, so callers wait for a total, such as 2 for the second heartbeat.
    /// </summary>
    private int Logged(string start) => mLog.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
