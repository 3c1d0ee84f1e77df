/// <summary>The client session's connection status.</summary>
public enum ECSStatus
{
    ECSS_None = 0,
    ECSS_RequestConnect = 1,
    ECSS_Connect = 2,
    ECSS_Login = 3,
    ECSS_CreateChar = 4,
    ECSS_Loading = 5,
    ECSS_Gaming = 6,
    ECSS_Max = 7,
}
