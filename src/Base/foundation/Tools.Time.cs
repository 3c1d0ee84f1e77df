/// <summary>Time formats. Server timestamps count seconds from the game's own origin, not from 1970.</summary>
public static partial class Tools
{
    private static readonly DateTime sm_serverTimeOrigin = new(2019, 12, 20, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Seconds since 1970-01-01 UTC, shown in the device's local time.</summary>
    public static string TimeStampFormat(int timeStamp)
    {
        var t = DateTimeOffset.FromUnixTimeSeconds(timeStamp).LocalDateTime;
        return StringUtility.Format("{0:D4}-{1:D2}-{2:D2} {3:D2}:{4:D2}:{5:D2}", t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second);
    }

    /// <summary>A server timestamp as the date and time of the game's time zone, without a zone of its own.</summary>
    public static DateTime ServerDateTime(int timeStamp) =>
        sm_serverTimeOrigin.AddSeconds(timeStamp).AddHours(BaseSetting.GameTimeZone);

    public static string ServerDateTimeFormat1(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D2}:{1:D2}:{2:D2}", t.Hour, t.Minute, t.Second);
    }

    public static string ServerDateTimeFormat2(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D4}-{1:D2}-{2:D2}", t.Year, t.Month, t.Day);
    }

    public static string ServerDateTimeFormat4(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D2}:{1:D2}", t.Hour, t.Minute);
    }

    public static string ServerDateTimeFormat5(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D2}-{1:D2}", t.Month, t.Day);
    }

    public static string ServerDateTimeFormat6(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D2}/{1:D2}", t.Month, t.Day);
    }

    public static string ServerDateTimeFormat7(int timeStamp)
    {
        var t = ServerDateTime(timeStamp);
        return StringUtility.Format("{0:D2}/{1:D2} {2:D2}:{3:D2}", t.Month, t.Day, t.Hour, t.Minute);
    }

    /// <summary>A duration in seconds as hours:minutes:seconds; hours are not capped at 24.</summary>
    public static string FormatTime(int seconds) =>
        StringUtility.Format("{0:D2}:{1:D2}:{2:D2}", seconds / 3600, seconds / 60 % 60, seconds % 60);

    /// <summary>A duration in seconds as minutes:seconds; whole hours are dropped.</summary>
    public static string FormatTime2(int seconds) =>
        StringUtility.Format("{0:D2}:{1:D2}", seconds / 60 % 60, seconds % 60);
}
