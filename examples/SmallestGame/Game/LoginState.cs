using Engine;
using SmallestGame;
using SmallestGame.Scene;

/// <summary>
/// The game's first state, which the framework changes to when the game reports itself ready. Its
/// name must be "LoginState": a state is named after its class, with the namespace, so this one
/// lives outside any. It moves to the game's scene and opens the window; a run without a window
/// has proved the launch by then and ends with status 0.
/// </summary>
public sealed class LoginState(GameContent content) : BaseState
{
    public override void OnEnter()
    {
        EngineLog.Info("SmallestGame: LoginState entered, version " + BaseSetting.gameVersion);
        Scenes.Enter(Scenes.Hello);
        var window = UIHelloWindow.Open(content);
        content.WindowOpen = window is not null;
        if (Application.IsHeadless)
        {
            Application.ExitCode = window is null ? 1 : 0;
            Application.Quit();
        }
    }
}
