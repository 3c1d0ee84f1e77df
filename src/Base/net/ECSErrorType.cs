/// <summary>Why the client session ended, as its error callback reports it.</summary>
public enum ECSErrorType
{
    ECSET_Error = 0,
    ECSET_Timeout = 1,
    ECSET_Disconnect = 2,

    /// <summary>The server refused the login: the account or the password is wrong. Reported by the game code's login.</summary>
    ECSET_LoginRefused = 3,

    /// <summary>The server did not prove its identity in the key exchange, so nothing was sent to it. Reported by the game code's login.</summary>
    ECSET_ServerUnverified = 4,
}
