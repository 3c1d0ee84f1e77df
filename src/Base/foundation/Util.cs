/// <summary>Scene-object and UI helpers shared by the framework and the game code.</summary>
public static class Util
{
    /// <summary>Switches the logger's Log, Warning, Error and Exception levels together; Assert is left alone.</summary>
    public static void SetDebugOutEnable(bool enable)
    {
        NDebug.EnableLogLevel(NDebug.LogLevel.Log, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Warning, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Error, enable);
        NDebug.EnableLogLevel(NDebug.LogLevel.Exception, enable);
    }
}
