/// <summary>Why the client session ended, as its error callback reports it.</summary>
public enum ECSErrorType
{
    ECSET_Error = 0,
    ECSET_Timeout = 1,
    ECSET_Disconnect = 2,
}
