using Engine;
using Scene;

/// <summary>The game's first state after the launch: the login scene (its window comes with the game's UI).</summary>
public sealed class LoginState : BaseState
{
    public override void OnEnter()
    {
        EngineLog.Info("Game: LoginState entered, version " + BaseSetting.gameVersion);
        SceneService.ChangeScene(SceneNames.Login);
    }
}
