/// <summary>Sets up the crash reporter at the very start of the application.</summary>
public static class CrashReportInit
{
    public static void Init()
    {
        CrashReport.SetDebugMode(false);
        ConfigDefault(null, BaseSetting.gameVersion, null, 0);
        // The settings know nothing of the reporter: it reads the version the update last set.
        CrashReport.ConfigVersionSource(static () => BaseSetting.gameVersion);
        CrashReport.ConfigAutoReportLogLevel(CrashReport.ExceptionLevel);
        CrashReport.ConfigAutoQuitApplication(false);
        CrashReport.RegisterLogCallback(null);
        CrashReport.InitWithAppId(BaseSetting.CrashReportAppId);
        CrashReport.EnableExceptionHandler();
    }

    public static void ConfigDefault(string? channel, string? version, string? user, long delay) =>
        CrashReport.ConfigDefault(channel, version, user, delay);
}
