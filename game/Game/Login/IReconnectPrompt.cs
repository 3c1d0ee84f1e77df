/// <summary>
/// What the player is offered once the session to the game server has ended with an error. A
/// message box plugs in here through <see cref="GameLogin.ReconnectPrompt"/>; until one exists,
/// <see cref="AutoReconnectPrompt"/> tries again by itself.
/// </summary>
public interface IReconnectPrompt
{
    /// <summary>
    /// The session ended with <paramref name="errorType"/> (an <see cref="ECSErrorType"/>) and
    /// <paramref name="value"/>; calling <paramref name="reconnect"/> connects and logs in again.
    /// </summary>
    void Offer(int errorType, int value, Action reconnect);

    /// <summary>The server answered after the login: the next error starts a fresh series of attempts.</summary>
    void Succeeded();
}
