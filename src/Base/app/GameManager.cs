/// <summary>Owns the application's top-level state machine; the game code adds its states here.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    private StateMachine? mGameState = new();

    /// <summary>Registers the two built-in launch states, "VersionUpdateState" first.</summary>
    public void Init()
    {
        RegisterState(new VersionUpdateState());
        RegisterState(new LaunchState());
    }

    /// <summary>Registers a state under the name it reports (its class name).</summary>
    public void RegisterState(BaseState state) => mGameState?.RegisterState(state.GetName(), state);

    public void GotoState(string name) => mGameState?.ChangeState(name);

    public string? GetCurStateName() => mGameState?.TopStateName();

    /// <summary>The machine itself, for game code that pushes and pops states.</summary>
    public StateMachine? StateMachine => mGameState;

    public void Destroy() => mGameState = null;
}
