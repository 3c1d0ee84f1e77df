using Engine;

/// <summary>
/// The second launch state: loads the game code and waits for it to report
/// <see cref="EClientEventID.ECE_InitGameOK"/>, then changes to the game's "LoginState".
/// </summary>
public sealed class LaunchState : BaseState
{
    private readonly Action<BaseEvent?> mOnInitGameOK;

    public LaunchState() => mOnInitGameOK = OnEventInitGameOK;

    public override void OnEnter()
    {
        EngineLog.Info("Launch: LaunchState entered");
        EventManager.Instance.Register((int)EClientEventID.ECE_InitGameOK, mOnInitGameOK);
        ClientApp.Instance?.StartInitGame();
    }

    public override void OnLeave() => EventManager.Instance.Unregister((int)EClientEventID.ECE_InitGameOK, mOnInitGameOK);

    public void OnEventInitGameOK(BaseEvent? arg) => GameManager.Instance.GotoState("LoginState");
}
