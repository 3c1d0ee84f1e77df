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
public sealed class Game : Component
{
    private ClientApp? mApp;
    private GameLogin? mLogin;

    /// <summary>Shows the loading phase once set; until a launch screen plugs in, the game prepares without one.</summary>
    public static ILaunchLoadingScreen? LoadingScreen { get; set; }

    /// <summary>The connection to the game server; a reconnect window plugs in through its <see cref="GameLogin.ReconnectPrompt"/>.</summary>
    public GameLogin? Login => mLogin;

    protected override void OnCreate()
    {
        mLogin = new GameLogin(new AutoReconnectPrompt(this));
        GameManager.Instance.RegisterState(new LoginState(mLogin));
        mApp = ClientApp.Instance;
        if (mApp is not null)
        {
            mApp.LaunchProcess = 0f;
            mApp.ReleaseCallback += Release;
        }

        StartRoutine(Prepare());
    }

    private IEnumerator Prepare()
    {
        Action[] steps = { PlatformAccount.SignIn, WatchScenes };
        for (int i = 0; i < steps.Length; i++)
        {
            yield return null;
            steps[i]();
            if (mApp is not null)
            {
                mApp.LaunchProcess = (i + 1f) / steps.Length;
            }
        }

        yield return null;
        LoadingScreen?.SetLoadingState(IsLoginReached);
        EngineLog.Info("Game: ready");
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
    }

    private static void WatchScenes() => SceneService.SceneChanged += OnSceneChanged;

    /// <summary>The old scene's objects are gone, so bundles only they used can go too.</summary>
    private static void OnSceneChanged(string previous, string current) => Res.UnloadUnusedAssets(2);

    private static bool IsLoginReached() => GameManager.Instance.GetCurStateName() == nameof(LoginState);

    /// <summary>The framework's teardown calls this first: the game's static state goes with it.</summary>
    private void Release()
    {
        mLogin?.Dispose();
        mLogin = null;
        LoadingScreen = null;
        SceneService.Release();
        PlatformAccount.SignOut();
    }
}
