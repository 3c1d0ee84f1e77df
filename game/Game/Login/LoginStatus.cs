/// <summary>Where the connection to the game server stands, as the title screen shows it.</summary>
public enum LoginStatus
{
    /// <summary>No login credentials: the game stays at the title screen without connecting.</summary>
    Offline,

    Connecting,

    LoggedIn,

    /// <summary>Logged in, and the server has answered a heartbeat: the round trip works.</summary>
    HeartbeatAnswered,

    /// <summary>The session ended with an error; a reconnect is offered.</summary>
    Error,

    /// <summary>The server did not make the account asked for (see <see cref="GameLogin.AccountRefusal"/>); still connected.</summary>
    AccountRefused,
}
