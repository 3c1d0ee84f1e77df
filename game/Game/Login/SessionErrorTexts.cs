/// <summary>
/// What the player is told about each way a session to the game server can end, as keys of the
/// game's string table, and whether trying again by itself can help.
/// </summary>
public static class SessionErrorTexts
{
    /// <summary>The title screen's status line.</summary>
    public static string StatusKey(int errorType) => (ECSErrorType)errorType switch
    {
        ECSErrorType.ECSET_Error => "StatusConnectFailed",
        ECSErrorType.ECSET_Timeout => "StatusTimeout",
        ECSErrorType.ECSET_LoginRefused => "StatusLoginRefused",
        ECSErrorType.ECSET_ServerUnverified => "StatusServerUnverified",
        _ => "StatusDisconnected",
    };

    public static string BoxTitleKey(int errorType) => (ECSErrorType)errorType switch
    {
        ECSErrorType.ECSET_Error => "ConnectFailedTitle",
        ECSErrorType.ECSET_LoginRefused => "LoginRefusedTitle",
        ECSErrorType.ECSET_ServerUnverified => "ServerUnverifiedTitle",
        _ => "ReconnectTitle",
    };

    public static string BoxTipKey(int errorType) => (ECSErrorType)errorType switch
    {
        ECSErrorType.ECSET_Error => "ConnectFailedTip",
        ECSErrorType.ECSET_Timeout => "ReconnectTimeoutTip",
        ECSErrorType.ECSET_LoginRefused => "LoginRefusedTip",
        ECSErrorType.ECSET_ServerUnverified => "ServerUnverifiedTip",
        _ => "ReconnectTip",
    };

    /// <summary>The box's button that connects again: "try again" where the same attempt was refused, "reconnect" where a connection was lost.</summary>
    public static string BoxOkKey(int errorType) => IsRefusal(errorType) ? "RetryOk" : "ReconnectOk";

    /// <summary>
    /// A refused login or a server that could not prove who it is gives the same answer to the
    /// same attempt: only the player can change that, so nothing tries again by itself.
    /// </summary>
    public static bool IsRefusal(int errorType) =>
        errorType == (int)ECSErrorType.ECSET_LoginRefused || errorType == (int)ECSErrorType.ECSET_ServerUnverified;

    /// <summary>A log line's account of the refusal.</summary>
    public static string RefusalReason(int errorType) => errorType == (int)ECSErrorType.ECSET_LoginRefused
        ? "the server refused the account or password"
        : "the server did not prove its identity";
}
