/*
 * Enters the login scene, opens the title window and then starts the login. The title and chat
 * windows are handed the same GameLogin before it starts. A title window that fails to open does
 * not stop the login.
 */
using Engine;
using Scene;

/// <summary>The game's first state after the launch: the login scene with the title screen, and the login to the game server.</summary>
public sealed class LoginState : BaseState
{
    private readonly GameLogin mLogin;
    private readonly HeadlessRunEnd mRunEnd;

    public LoginState(GameLogin login, HeadlessRunEnd runEnd)
    {
        mLogin = login;
        mRunEnd = runEnd;
    }

    public override void OnEnter()
    {
        EngineLog.Info("Game: LoginState entered, version " + BaseSetting.gameVersion);
        SceneService.ChangeScene(SceneNames.Login);
        OpenFirstWindow();
        mLogin.Start();
    }

    private void OpenFirstWindow()
    {
        var manager = UIManager.Instance;
        manager?.OpenSession(typeof(UILoginWindow), false);
        // A missing manager and a missing window both end here, logged, without the lobby entry,
        // the chat or the word to mRunEnd.
        if (manager?.GetSession(nameof(UILoginWindow)) is not UILoginWindow window)
        {
            EngineLog.Error("Game: the first window " + nameof(UILoginWindow) + " could not open");
            return;
        }

        window.Show(mLogin);
        LobbyEntry.AddTo(window);
        GameLinks.OpenWindow<UIChatWindow>()?.Show(mLogin);
        mRunEnd.FirstWindowOpened();
    }
}
