/*
 * Starts a private display and a local game server, runs the game in a real window, and checks
 * afterwards what a Driver component recorded there. The driver's Script is a routine that clicks,
 * types and waits over many frames, naming each part in Stage. Pictures pass between two objects:
 * Script sets PendingShot, and CapturingRenderer saves and clears it after drawing the UI. The
 * server supplies the package's configuration, so it must be running before the package is built.
 */
using System.Collections;
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;
using UI.Tests;
using Xunit.Abstractions;

/// <summary>
/// The title's login fields and the language switch in the real window, on a display of its
/// own, against the real game server: an account name and a password are typed on the X
/// keyboard into the fields the X pointer clicked, a new account is made and logged in, and the
/// settings window's "English" button is clicked, after which the title, the settings and the
/// lobby speak English. The window is photographed on the way.
/// </summary>
public sealed class LoginAndLanguageWindowTests(ITestOutputHelper output) : GameFixture
{
    private const int Width = 540;
    private const int Height = 960;
    private const string Account = "windowplayer";
    private const string Password = "window pass";

    [WindowFact]
    public void Typed_fields_make_an_account_and_the_settings_switch_every_window_to_english()
    {
        // The display must be up before the host opens its window, and it is 40 pixels larger than
        // the window each way.
        using var display = PrivateDisplay.Start(Width + 40, Height + 40);
        using var server = new LocalGameServer(Root);
        // Setting null removes the variables from this process, so no account name or password
        // reaches the game that way and the typed ones are what counts.
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, null);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, null);
        TestPackage.BuildSample(AssetsDir, server.PackageConfig());
        string shots = Path.Combine(Root, "shots");
        Directory.CreateDirectory(shots);
        var options = new HostOptions
        {
            Width = Width,
            Height = Height,
            PersistentDataPath = DataDir,
            StreamingAssetsPath = AssetsDir,
            MaxFrames = 3600,
            Title = "Login and language window test",
        };
        Driver? driver = null;
        using var log = EngineLog.Capture();
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                RootScene.Build();
                var ui = RaylibUIRenderer.Install();
                // The object must outlive scene changes, or the routine would end with the scene
                // it started in.
                driver = new SceneObject("LoginDriver") { KeepAcrossScenes = true }.AddComponent<Driver>();
                driver.Shots = shots;
                driver.Log = log;
                FrameRenderer.Current = new CapturingRenderer(ui, driver);
            });

            Assert.Equal(0, code);
        }
        finally
        {
            // Runs on failure too, so the pictures of a broken run are still there to look at.
            KeepForReview(shots);
            // These static fields outlive the window, so they are cleared before another test
            // draws.
            FrameRenderer.Current = null;
            Texture2D.Backend = null;
        }

        var d = driver!;
        output.WriteLine("typed into the fields: \"" + d.TypedAccount + "\", the password shown as \"" + d.ShownPassword + "\"");
        Assert.True(d.Finished, "the run ended at " + d.Stage + ": " + string.Join(" | ", log.Messages(LogSeverity.Error)) + " || " + string.Join(" | ", log.Messages(LogSeverity.Info).TakeLast(12)));
        Assert.Equal(Account, d.TypedAccount);
        // The field must show one asterisk per typed character, here 11 including the space.
        Assert.Equal(new string('*', Password.Length), d.ShownPassword);
        Assert.True(server.Store.Accounts.Verify(Account, Password));
        Assert.Contains("Game: logged in as " + Account, log.Messages(LogSeverity.Info));
        // The order follows the order in which Script adds the texts: title, settings window, then
        // three labels of the lobby.
        Assert.Equal(
            [
                GameStrings.GetIn("enUS", "GameTitle"), GameStrings.GetIn("enUS", "SettingsTitle"), GameStrings.GetIn("enUS", "LobbyTitle"),
                GameStrings.GetIn("enUS", "TabSettings"), GameStrings.GetIn("enUS", "SettingsLanguage", GameStrings.GetIn("enUS", "LanguageName_enUS")),
            ],
            d.EnglishTexts);
        Assert.Equal(GameStrings.GetIn("zhCN", "GameTitle"), d.ChineseTitle);
        Assert.Equal("enUS", Preferences.GetString(BaseSetting.LanguagePreferenceKey));
        // Searches the log's entries whatever their severity, so the typed password must not turn
        // up even in an info line.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Password, StringComparison.Ordinal));
        foreach (string shot in new[] { "login-typed.png", "language-switched.png", "lobby-settings.png" })
        {
            Assert.True(File.Exists(Path.Combine(shots, shot)), shot + " was not taken");
        }
    }

    private static void KeepForReview(string shots)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        foreach (string shot in Directory.GetFiles(shots))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }

    /// <summary>Draws the UI, then saves the picture the driver asked for, before the frame is presented.</summary>
    private sealed class CapturingRenderer(RaylibUIRenderer ui, Driver driver) : IFrameRenderer
    {
        /// <summary>
        /// The UI must be drawn first, or the picture would miss it. The request is cleared before
        /// saving, so each one is tried once; a picture that could not be saved shows up later as a
        /// missing file in the test.
        /// </summary>
        public void Render()
        {
            ui.Render();
            if (driver.PendingShot is { } path)
            {
                driver.PendingShot = null;
                ScreenCapture.TrySave(path);
            }
        }
    }

    /// <summary>Plays the player's part with the X pointer and keyboard, and records what the windows showed.</summary>
    private sealed class Driver : Component
    {
        public string Shots { get; set; } = string.Empty;

        public EngineLogCapture? Log { get; set; }

        public string? PendingShot { get; set; }

        public string Stage { get; private set; } = "start";

        public bool Finished { get; private set; }

        public string TypedAccount { get; private set; } = string.Empty;

        public string ShownPassword { get; private set; } = string.Empty;

        public string ChineseTitle { get; private set; } = string.Empty;

        public List<string> EnglishTexts { get; } = new();

        /// <summary>
        /// Shots and Log are assigned only after AddComponent returns, so Script reads neither
        /// before its first waits.
        /// </summary>
        protected override void OnCreate() => StartRoutine(Script());

        /// <summary>
        /// Each yielded helper has to run to its end before the next line goes on. Stage is set
        /// ahead of each part, so a run that stops early reports where it stood.
        /// </summary>
        private IEnumerator Script()
        {
            Stage = "title";
            // Two conditions, since the title can exist while the launching window is still open;
            // a missing title or field group counts as not ready.
            yield return Until(() => Title()?.Transform.Find(UILoginWindow.FieldsPath)?.SceneObject.ActiveInHierarchy == true
                && UIManager.Instance!.GetSession(nameof(UILaunching)) is null);
            yield return Frames(60);
            // Read before anything is switched, as the later comparison needs the title in its
            // first language.
            ChineseTitle = Text(Title()!, UILoginWindow.TitlePath);

            Stage = "typing";
            yield return Click(Title()!, UILoginWindow.AccountFieldPath);
            yield return Type(Account);
            yield return Click(Title()!, UILoginWindow.PasswordFieldPath);
            yield return Type(Password);
            yield return Frames(10);
            TypedAccount = Field(UILoginWindow.AccountFieldPath).Text;
            // Takes the text of the label and not of the field, because the label holds what the
            // player sees.
            ShownPassword = Field(UILoginWindow.PasswordFieldPath).TextComponent!.Text;
            PendingShot = Path.Combine(Shots, "login-typed.png");
            // Two frames let the renderer pick up the request before the next click changes the
            // window.
            yield return Frames(2);

            Stage = "new account";
            yield return Click(Title()!, UILoginWindow.NewAccountButtonPath);
            // Waits for the server's answer in the captured log. If it never comes, the run stops
            // at MaxFrames with Finished false.
            yield return Until(() => Log!.Messages(LogSeverity.Info).Contains("Game: heartbeat answered"));
            yield return Frames(10);

            Stage = "settings";
            yield return Click(Title()!, "SettingsButton");
            yield return Until(() => UIManager.Instance!.GetSession(nameof(UISettingsWindow)) is not null);
            yield return Frames(30);
            var settings = UIManager.Instance!.GetSession(nameof(UISettingsWindow))!;
            yield return Click(settings, UISettingsWindow.ControlsPath + "/" + SettingsControls.LanguagePath("enUS"));
            yield return Frames(40);
            // Read while the title and the settings window are still open, so the switch must have
            // reached windows that already existed and not just new ones.
            EnglishTexts.Add(Text(Title()!, UILoginWindow.TitlePath));
            EnglishTexts.Add(Text(settings, "Panel/Title"));
            PendingShot = Path.Combine(Shots, "language-switched.png");
            yield return Frames(2);

            Stage = "lobby";
            yield return Click(settings, UISettingsWindow.ClosePath);
            yield return Frames(20);
            yield return Click(Title()!, LobbyEntry.ButtonName);
            yield return Until(() => UIManager.Instance!.GetSession(nameof(UILobbyWindow)) is not null);
            yield return Frames(20);
            var lobby = UIManager.Instance!.GetSession(nameof(UILobbyWindow))!;
            yield return Click(lobby, "TabSettings");
            yield return Frames(40);
            EnglishTexts.Add(Text(lobby, "TitleBar/Title"));
            EnglishTexts.Add(Text(lobby, "TabSettings/Caption"));
            EnglishTexts.Add(Text(lobby, "Page3/" + SettingsControls.TemplateName + "/" + SettingsControls.LanguageCaptionPath));
            PendingShot = Path.Combine(Shots, "lobby-settings.png");
            yield return Frames(2);

            Finished = true;
            Stage = "done";
            Application.Quit();
        }

        private static UISession? Title() => UIManager.Instance?.GetSession(nameof(UILoginWindow));

        private static InputField Field(string path) => Title()!.Transform.Find(path)!.SceneObject.GetComponent<InputField>()!;

        /// <summary>
        /// A missing label yields a text that names its path, so the comparison in the test shows
        /// which one was absent instead of the routine breaking off.
        /// </summary>
        private static string Text(UISession window, string path) => window.Transform.Find(path)?.SceneObject.GetComponent<Label>()?.Text ?? "(no label at " + path + ")";

        /// <summary>Moves the X pointer onto the object's middle and presses and releases its button there.</summary>
        private static IEnumerator Click(UISession window, string path)
        {
            var at = ((UIRect)window.Transform.Find(path)!).ScreenRect.Center;
            Raylib_cs.Raylib.SetMousePosition((int)at.X, (int)at.Y);
            yield return Frames(3);
            XTestPointer.SetPrimary(true);
            yield return Frames(3);
            XTestPointer.SetPrimary(false);
            yield return Frames(3);
        }

        /// <summary>
        /// Two frames after each key keep the characters apart and in order.
        /// </summary>
        private static IEnumerator Type(string text)
        {
            foreach (char c in text)
            {
                XTestKeyboard.Type(c);
                yield return Frames(2);
            }
        }

        private static IEnumerator Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                yield return null;
            }
        }

        /// <summary>
        /// Checks once per frame and has no limit of its own; the host's MaxFrames is what ends a
        /// wait that is never met.
        /// </summary>
        private static IEnumerator Until(Func<bool> condition)
        {
            while (!condition())
            {
                yield return null;
            }
        }
    }
}
