using Engine;
using Scene;

/// <summary>The game's first state after the launch: the login scene (its window comes with the game's UI) and the login to the game server.</summary>
public sealed class LoginState : BaseState
{
    private readonly GameLogin mLogin;

    public LoginState(GameLogin login) => mLogin = login;

    public override void OnEnter()
    {
        EngineLog.Info("Game: LoginState entered, version " + BaseSetting.gameVersion);
        SceneService.ChangeScene(SceneNames.Login);
        mLogin.Start();
    }
}
