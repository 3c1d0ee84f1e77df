/*
 * Drives the title window's account fields with simulated taps, keys and characters, and judges
 * the outcome from window labels, log lines, preferences and the server's account store. The
 * constructor starts a server holding one known account; a test then launches the game against a
 * port, acts on the window, and waits with StepUntil for a label or log line before asserting.
 * Launching must come after the environment variables are set, because they decide whether a login
 * starts by itself. Log counts are totals since the test object was constructed, so a second login
 * is expected as a count of two.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The title's account fields from a built package against the real game server and its SQLite
/// file: the account and password are typed through the host's input (a tap on the field, then
/// typed characters), the buttons are tapped, and the window says what the server answered.
/// </summary>
public sealed class LoginWindowTests : GameFixture
{
    /// <summary>
    /// The constructor registers this name with the password below, so the pair is the known good
    /// login, and the same name serves as the taken one when making an account.
    /// </summary>
    private const string Player = "typed_player";
    private const string Password = "typed password";
    private const string ReconnectBox = "Game: reconnect box shown";

    /// <summary>
    /// Field initializers run before the base constructor, so the capture is already open while the
    /// fixture and the server are being set up.
    /// </summary>
    private readonly EngineLogCapture mLog = EngineLog.Capture();
    private readonly LocalGameServer mServer;

    public LoginWindowTests()
    {
        mServer = new LocalGameServer(Root);
        mServer.CreateAccount(Player, Password);
    }

    /// <summary>
    /// The capture was opened first and is closed last, so lines logged while the fixture and the
    /// server shut down still land in it.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        mServer.Dispose();
        mLog.Dispose();
    }

    /// <summary>
    /// Rows don't depend on each other: xUnit constructs the class anew for each one, with its own
    /// server, so "brand_new" can be registered in one row and still be free in the next.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?> Attempts => new()
    {
        // button, account, password, server reachable, the message key (null: logged in)
        { UILoginWindow.LogInButtonPath, Player, Password, true, null },
        { UILoginWindow.LogInButtonPath, Player, "not the password", true, "StatusLoginRefused" },
        { UILoginWindow.LogInButtonPath, "nobody_here", Password, true, "StatusLoginRefused" },
        { UILoginWindow.NewAccountButtonPath, "brand_new", "new password", true, null },
        { UILoginWindow.NewAccountButtonPath, Player, "new password", true, "ResultNameTaken" },
        { UILoginWindow.NewAccountButtonPath, "x", "new password", true, "ResultInvalidName" },
        { UILoginWindow.NewAccountButtonPath, "brand_new", "short", true, "ResultInvalidPassword" },
        { UILoginWindow.LogInButtonPath, Player, "", true, "LoginFieldsEmpty" },
        { UILoginWindow.NewAccountButtonPath, "", "new password", true, "LoginFieldsEmpty" },
        { UILoginWindow.LogInButtonPath, Player, Password, false, "StatusConnectFailed" },
        { UILoginWindow.NewAccountButtonPath, "brand_new", "new password", false, "StatusConnectFailed" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void Typed_fields_log_in_or_make_an_account_or_say_why_not(string button, string account, string password, bool reachable, string? messageKey)
    {
        // An unreachable row leaves mServer running and points the package at a port nobody
        // listens on, so the failure comes from connecting and not from a refusal.
        var title = LaunchWithoutAccount(reachable ? mServer.Host.Port : LocalGameServer.PortWithoutServer());
        Assert.True(FieldsShown(title));
        // Counted here and again at the end: the total staying at one shows the attempt did not
        // put the fields up a second time.
        Assert.Equal(1, Logged(UILoginWindow.FieldsReadyLine));

        TypeInto(title, UILoginWindow.AccountFieldPath, account);
        TypeInto(title, UILoginWindow.PasswordFieldPath, password);
        Assert.Equal(account, Field(title, UILoginWindow.AccountFieldPath).Text);
        Assert.Equal(password, Field(title, UILoginWindow.PasswordFieldPath).Text);

        // What the screen shows of the password is one asterisk a character.
        Assert.Equal(new string('*', password.Length), Field(title, UILoginWindow.PasswordFieldPath).TextComponent!.Text);
        Tap(title, button);

        if (messageKey is null)
        {
            // An answered heartbeat is awaited because it needs a working session in both
            // directions, not just a sent login.
            StepUntil(() => Logged("Game: heartbeat answered") == 1, "the login");
            Assert.False(FieldsShown(title));
            Assert.True(Find(title, UILoginWindow.SwitchAccountPath).ActiveSelf);
            // The password is wiped from the field once it has served, even though the fields are
            // hidden by then.
            Assert.Equal(string.Empty, Field(title, UILoginWindow.PasswordFieldPath).Text);
            Assert.Equal(account, Preferences.GetString(GameLogin.RememberedAccountKey));
            // For a new account this proves the server stored the password as typed; for the login
            // row it confirms the account made in the constructor.
            Assert.True(mServer.Store.Accounts.Verify(account, password));
        }
        else
        {
            string expected = GameStrings.Get(messageKey);
            StepUntil(() => LabelText(nameof(UILoginWindow), UILoginWindow.MessagePath) == expected, "the message " + messageKey);
            // Thirty more frames give a late login or a replacing message time to turn up, which
            // the asserts below would catch.
            Host.StepFrames(30);
            Assert.True(FieldsShown(title));
            Assert.Equal(expected, LabelText(nameof(UILoginWindow), UILoginWindow.MessagePath));
            Assert.Equal(0, Logged("Game: logged in as"));
            // The name is remembered on success, not on an attempt, so after a failure the key
            // still reads as empty.
            Assert.Equal(string.Empty, Preferences.GetString(GameLogin.RememberedAccountKey));
        }

        // A failed attempt is for the fields to say; nothing reconnects by itself with it.
        Assert.Equal(0, Logged(ReconnectBox));
        Assert.Equal(0, Logged("Game: reconnect attempt"));
        Assert.Equal(1, Logged(UILoginWindow.FieldsReadyLine));
        AssertPasswordNowhere(password);
    }

    /// <summary>
    /// Goes through a refusal and a correction in one session with the keyboard doing the
    /// submitting, so focus has to be in the right field at each step.
    /// </summary>
    [Fact]
    public void A_wrong_password_can_be_mended_in_the_fields_and_the_name_is_remembered_without_the_password()
    {
        var title = LaunchWithoutAccount(mServer.Host.Port);
        TypeInto(title, UILoginWindow.AccountFieldPath, Player);

        // Tab goes between the fields; Enter in the name goes on to the password, and Enter there logs in.
        Press(KeyCode.Tab);
        Assert.True(Field(title, UILoginWindow.PasswordFieldPath).IsFocused);
        Press(KeyCode.Tab);
        Assert.True(Field(title, UILoginWindow.AccountFieldPath).IsFocused);
        // Two Tabs lead from the account to the password and back, and the text typed before must
        // survive the round trip.
        Assert.Equal(Player, Field(title, UILoginWindow.AccountFieldPath).Text);
        Press(KeyCode.Enter);
        Assert.True(Field(title, UILoginWindow.PasswordFieldPath).IsFocused);
        // No tap is needed first: Enter in the account field has just moved the focus to the
        // password.
        Type("wrong one");
        Press(KeyCode.Enter);
        StepUntil(() => LabelText(nameof(UILoginWindow), UILoginWindow.MessagePath) == GameStrings.Get("StatusLoginRefused"), "the refusal");

        // Select the whole password and type the right one over it; Enter logs in.
        Tap(title, UILoginWindow.PasswordFieldPath);
        // Control stays down across the press of A so the two are seen as a combination, and is
        // released before the new password is typed.
        Host.Input.SetKey(KeyCode.LeftControl, true);
        Press(KeyCode.A);
        Host.Input.SetKey(KeyCode.LeftControl, false);
        Type(Password);
        Press(KeyCode.Enter);

        // One answered heartbeat in total means the refused attempt produced none.
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the login");
        Assert.Equal(Player, Preferences.GetString(GameLogin.RememberedAccountKey));
        Preferences.Save();
        AssertPasswordNowhere(Password);
        // The refused password is held to the same rule as the accepted one.
        AssertPasswordNowhere("wrong one");

        // A later run finds the name in its field, and no password.
        Assert.Contains(Player, File.ReadAllText(Path.Combine(DataDir, "preferences.json")));
    }

    [Fact]
    public void An_automatic_login_keeps_the_fields_away_until_the_player_asks_to_switch_accounts()
    {
        mServer.CreateAccount("other_player", "other password");
        // Both variables must be set before Launch, since the login they cause starts while the
        // game boots.
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, Player);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, Password);
        var title = Launch(mServer.Host.Port);
        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the automatic login");
        Assert.False(FieldsShown(title));
        // The ready line goes with showing the fields, not with building the window, so it is
        // still missing here and appears after the switch button is tapped.
        Assert.Equal(0, Logged(UILoginWindow.FieldsReadyLine));

        Tap(title, UILoginWindow.SwitchAccountPath);
        Assert.True(FieldsShown(title));
        Assert.Equal(1, Logged(UILoginWindow.FieldsReadyLine));
        TypeInto(title, UILoginWindow.AccountFieldPath, "other_player");
        TypeInto(title, UILoginWindow.PasswordFieldPath, "other password");
        Tap(title, UILoginWindow.LogInButtonPath);

        // The automatic login accounts for the first heartbeat, so the typed account's login is
        // the second.
        StepUntil(() => Logged("Game: heartbeat answered") == 2, "the second account's login");
        Assert.Equal(1, Logged("Game: logged in as other_player"));
        Assert.Equal(GameStrings.Get("StatusHeartbeat", "other_player"), LabelText(nameof(UILoginWindow), UILoginWindow.StatusPath));
        Assert.False(FieldsShown(title));
        // Replacing a live login with another account must not be reported as a broken session.
        Assert.Equal(0, Logged("Game: session error"));
        Assert.True(mServer.Logged("login ok for account other_player"));
    }

    [Fact]
    public void An_account_typed_while_the_automatic_login_is_still_connecting_is_the_one_logged_in()
    {
        mServer.CreateAccount("other_player", "other password");
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, Player);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, Password);
        // Launch is not used here because it runs on until the title is up, plus three frames;
        // this test has to step in as soon as connecting begins.
        Application.IsHeadless = false;
        TestPackage.BuildSample(AssetsDir, mServer.PackageConfig());
        RootScene.Build();
        StepUntil(() => Logged("Game: connecting to") == 1, "the automatic login to start");

        // The keys are not exchanged yet: the typed account must go out with its own password.
        GameServicesOf().Login.LogIn("other_player", "other password");

        StepUntil(() => Logged("Game: heartbeat answered") == 1, "the login");
        // Together these counts say the typed account took over the attempt already under way: one
        // login, under the typed name, and a single connecting line rather than a second
        // connection.
        Assert.Equal(1, Logged("Game: logged in as other_player"));
        Assert.Equal(0, Logged("Game: login refused"));
        Assert.Equal(1, Logged("Game: connecting to"));
    }

    [Fact]
    public void Fields_put_away_come_back_from_the_corner_button_and_say_ready_again()
    {
        var title = LaunchWithoutAccount(mServer.Host.Port);
        TypeInto(title, UILoginWindow.AccountFieldPath, Player);
        TypeInto(title, UILoginWindow.PasswordFieldPath, "not sent");
        Tap(title, UILoginWindow.CloseFieldsPath);
        Assert.False(FieldsShown(title));
        Assert.True(Find(title, UILoginWindow.SwitchAccountPath).ActiveInHierarchy);
        Assert.Equal(GameStrings.Get("LoginButton"), LabelText(nameof(UILoginWindow), UILoginWindow.SwitchAccountPath + "/Caption"));

        Tap(title, UILoginWindow.SwitchAccountPath);
        Assert.True(FieldsShown(title));
        Assert.False(Find(title, UILoginWindow.SwitchAccountPath).ActiveInHierarchy);
        // Once for the launch and once for the reopening.
        Assert.Equal(2, Logged(UILoginWindow.FieldsReadyLine));
        // Closing the fields keeps the account name but drops the password that was not sent.
        Assert.Equal(Player, Field(title, UILoginWindow.AccountFieldPath).Text);
        Assert.Equal(string.Empty, Field(title, UILoginWindow.PasswordFieldPath).Text);
        // Opening, filling and closing the fields must not connect; that waits for a login or new
        // account button.
        Assert.Equal(0, mServer.Host.ConnectionCount);
    }

    /// <summary>
    /// Environment variables belong to the process, so values set by another test would log in by
    /// themselves here; setting them to null removes them.
    /// </summary>
    private UISession LaunchWithoutAccount(int port)
    {
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, null);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, null);
        return Launch(port);
    }

    /// <summary>Boots the sample package in a window's way (a refusal would bring a box there) up to the title.</summary>
    private UISession Launch(int port)
    {
        // Set before the scene is built, so the game boots in the windowed manner from its first
        // frame.
        Application.IsHeadless = false;
        TestPackage.BuildSample(AssetsDir, mServer.PackageConfig(port));
        RootScene.Build();
        // UIManager may not exist in the early frames, hence the null-conditional; both the state
        // and the window must be there before the wait ends.
        StepUntil(() => GameManager.Instance.GetCurStateName() == "LoginState" && UIManager.Instance?.GetSession(nameof(UILoginWindow)) is not null, "the title");
        Host.StepFrames(3);
        return UIManager.Instance!.GetSession(nameof(UILoginWindow))!;
    }

    /// <summary>The loaded game module's services (its types live in a load context of their own).</summary>
    private static dynamic GameServicesOf() => AppDomain.CurrentDomain.GetAssemblies()
        .Last(a => a.GetName().Name == "Game" && System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(a) != System.Runtime.Loader.AssemblyLoadContext.Default)
        .GetType("GameServices")!.GetProperty("Current")!.GetValue(null)!;

    /// <summary>
    /// A missing path fails the test here, so FieldsShown can return false for a hidden object but
    /// not for a misspelt one.
    /// </summary>
    private static SceneObject Find(UISession window, string path)
    {
        var found = window.Transform.Find(path)?.SceneObject;
        Assert.NotNull(found);
        return found;
    }

    private static InputField Field(UISession window, string path)
    {
        var field = Find(window, path).GetComponent<InputField>();
        Assert.NotNull(field);
        return field;
    }

    /// <summary>
    /// Looks at the whole parent chain, so fields under a switched-off parent count as hidden too.
    /// </summary>
    private static bool FieldsShown(UISession window) => Find(window, UILoginWindow.FieldsPath).ActiveInHierarchy;

    /// <summary>A tap on the middle of the object at <paramref name="path"/> through the host's pointer.</summary>
    private void Tap(UISession window, string path)
    {
        // The rectangle is read at the moment of the tap, so an object that has moved is still
        // hit. Press and release each get a frame, otherwise the game would not see the button go
        // down and up.
        Host.Input.PointerPosition = ((UIRect)Find(window, path).Transform).ScreenRect.Center;
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.StepFrames(1);
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.StepFrames(1);
    }

    /// <summary>
    /// Nothing is cleared first, so the field ends up holding exactly the text only if it was
    /// empty; the focus check catches a tap that missed.
    /// </summary>
    private void TypeInto(UISession window, string path, string text)
    {
        Tap(window, path);
        Assert.True(Field(window, path).IsFocused);
        Type(text);
    }

    private void Type(string text)
    {
        // One character a frame: "typed password" takes 14 frames.
        foreach (char c in text)
        {
            Host.Input.AddTypedChar(c);
            Host.StepFrames(1);
        }
    }

    /// <summary>The typed password is in no log line, in neither side's, and not in the stored preferences.</summary>
    private void AssertPasswordNowhere(string password)
    {
        // The row with no password comes through here, and since any string contains the empty
        // one, the checks below would fail without meaning anything.
        if (password.Length == 0)
        {
            return;
        }

        Assert.DoesNotContain(mLog.Entries, e => e.Message.Contains(password, StringComparison.Ordinal));
        Assert.False(mServer.Logged(password));

        // Saving first puts the values now in memory into the file, so a password held there but
        // not yet written would be found as well.
        Preferences.Save();
        string stored = Path.Combine(DataDir, "preferences.json");
        if (File.Exists(stored))
        {
            Assert.DoesNotContain(password, File.ReadAllText(stored));
        }
    }

    /// <summary>
    /// Matches the start of a message, so "Game: logged in as" counts logins of any account while
    /// adding a name narrows it to one.
    /// </summary>
    private int Logged(string start) => mLog.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
