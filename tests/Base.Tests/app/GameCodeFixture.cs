using Engine;

/// <summary>
/// The entry component of a game module, as the loader tests ship it: these tests hand their
/// own assembly to the loader as the module "Game", so this type is what gets attached.
/// </summary>
public sealed class Game : Component
{
    /// <summary>Whether the object template pools were ready when the game code started.</summary>
    public static bool PoolsReadyAtStart;

    protected override void OnCreate()
    {
        PoolsReadyAtStart = PoolMgr.Instance.Pools.IsInitialized;
        GameManager.Instance.RegisterState(new LoginState());
        ClientApp.Instance!.LaunchProcess = 1f;
        EventManager.Instance.SendEvent((int)EClientEventID.ECE_InitGameOK);
    }
}

/// <summary>The game's first state, registered by <see cref="Game"/>.</summary>
public sealed class LoginState : BaseState
{
}
