using Engine;

/// <summary>
/// A headless run proves the launch end to end and then ends with status 0: once the game's
/// first window is open and the game server has answered a heartbeat, in either order. A run
/// that takes the scripted tour ends when the tour does instead.
/// </summary>
public sealed class HeadlessRunEnd
{
    private readonly GameLogin mLogin;

    public HeadlessRunEnd(GameLogin login)
    {
        mLogin = login;
        login.StatusChanged += EndWhenDone;
    }

    public bool IsFirstWindowOpen { get; private set; }

    public void FirstWindowOpened()
    {
        IsFirstWindowOpen = true;
        EndWhenDone();
    }

    private void EndWhenDone()
    {
        if (IsFirstWindowOpen && mLogin.Status == LoginStatus.HeartbeatAnswered && Application.IsHeadless && !GameTour.IsWanted)
        {
            Application.ExitCode = 0;
            Application.Quit();
        }
    }
}
