/// <summary>
/// The launch screen's loading phase as the game drives it: the bar fills while the game
/// finishes loading and the screen closes once <paramref name="test"/> reports done. The
/// launch screen plugs in here through <see cref="Game.LoadingScreen"/> when it exists.
/// </summary>
public interface ILaunchLoadingScreen
{
    void SetLoadingState(Func<bool> test);
}
