using System.Collections;
using Engine;
using Scene;
using SDK;

/// <summary>
/// The game's entry component, which the framework's loader attaches to the object of
/// <see cref="ClientApp"/>. Its creation registers the game's states and starts preparing,
/// one step per frame with the launch bar following; when ready it hands the launch over to
/// "LoginState", which logs in to the game server.
/// </summary>
public sealed partial class Game : Component
{
    private ClientApp? mApp;
    private GameLogin? mLogin;
    private GameServices? mServices;
    private HeadlessRunEnd? mRunEnd;

    /// <summary>The connection to the game server.</summary>
    public GameLogin? Login => mLogin;

    /// <summary>The shop, mail, match and chat requests over that connection.</summary>
    public GameServices? Services => mServices;

    protected override void OnCreate()
    {
        // A run without a window has nobody to ask: it reconnects by itself.
        IReconnectPrompt automatic = new AutoReconnectPrompt(this);
        mLogin = new GameLogin(Application.IsHeadless ? automatic : new MessageBoxReconnectPrompt(automatic));
        mServices = new GameServices(mLogin);
        GameServices.Current = mServices;
        mRunEnd = new HeadlessRunEnd(mLogin);
        GameManager.Instance.RegisterState(new LoginState(mLogin, mRunEnd));
        mApp = ClientApp.Instance;
        if (mApp is not null)
        {
            mApp.LaunchProcess = 0f;
            mApp.ReleaseCallback += Release;
        }

        AddComponent<GameEscape>();
        StartRoutine(Prepare());
        if (GameTour.IsWanted)
        {
            AddComponent<GameTour>().Login = mLogin;
        }
    }

    private IEnumerator Prepare()
    {
        Action[] steps = { PlatformAccount.SignIn, GameText.Load, GameData.LoadAttributeTables, WatchScenes, StartAudio };
        for (int i = 0; i < steps.Length; i++)
        {
            yield return null;
            steps[i]();
            if (!GameData.CanGoOn)
            {
                // The data error is on the screen; the launch screen stays behind it.
                yield break;
            }

            if (mApp is not null)
            {
                mApp.LaunchProcess = (i + 1f) / steps.Length;
            }
        }

        yield return null;

        // The launch screen stays over the game until the title screen is up behind it.
        (UIManager.Instance?.GetSession(nameof(UILaunching)) as UILaunching)?.SetLoadingState(IsFirstWindowOpen);
        GameTapEffect.Install();
        AddUpdateFeatures();
        EngineLog.Info("Game: ready");
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
    }

    /// <summary>
    /// Where code that a later version of this module brings joins the running game (a festival
    /// banner, say), once the texts and tables are loaded; a version without any compiles it away.
    /// </summary>
    partial void AddUpdateFeatures();

    private void StartAudio() => GameAudio.Start(SceneObject);

    private static void WatchScenes() => SceneService.SceneChanged += OnSceneChanged;

    /// <summary>The old scene's objects are gone, so bundles only they used can go too.</summary>
    private static void OnSceneChanged(string previous, string current) => Res.UnloadUnusedAssets(2);

    private bool IsFirstWindowOpen() => mRunEnd?.IsFirstWindowOpen == true;

    /// <summary>The framework's teardown calls this first: the game's static state goes with it.</summary>
    private void Release()
    {
        mServices?.Dispose();
        mServices = null;
        mLogin?.Dispose();
        mLogin = null;
        LobbyEntry.ForgetAddedHandlers();
        SceneService.Release();
        SQLDataManager.CloseDB();
        PlatformAccount.SignOut();
    }
}
