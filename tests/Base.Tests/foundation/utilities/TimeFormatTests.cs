/// <summary>
/// Checks how durations, server timestamps and Unix timestamps become text. Server times depend on
/// the static BaseSetting.GameTimeZone and Unix times on the process time zone. Both are shared
/// state, so the first is saved per test instance and put back in Dispose, and the second is
/// restored in a finally block.
/// </summary>
public sealed class TimeFormatTests : IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance for a test case, before the test body changes the
    /// setting.
    /// </summary>
    private readonly int mTimeZone = BaseSetting.GameTimeZone;

    public void Dispose() => BaseSetting.GameTimeZone = mTimeZone;

    /// <summary>
    /// Hours do not roll over into days: 90061 = 25 * 3600 + 61 gives 25:01:01, and the short form
    /// keeps only 01:01.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "02:05")]
    [InlineData(0, "00:00:00", "00:00")]
    [InlineData(59, "00:00:59", "00:59")]
    [InlineData(3600, "01:00:00", "00:00")]
    [InlineData(90061, "25:01:01", "01:01")]
    [InlineData(360000, "100:00:00", "00:00")]
    public void DurationsAreZeroPaddedAndTheShortFormDropsHours(int seconds, string full, string minutesAndSeconds)
    {
        Assert.Equal(full, Tools.FormatTime(seconds));
        Assert.Equal(minutesAndSeconds, Tools.FormatTime2(seconds));
    }

    /// <summary>
    /// Second 0 is 2019-12-20 00:00 at offset 0, and the zone adds whole hours. 1036861 is 12 days
    /// and 61 seconds, so with +8 it reads 2020-01-01 08:01:01. One hour at -9 falls back to 16:00
    /// the day before.
    /// </summary>
    [Theory]
    [InlineData(0, 8, "2019-12-20", "08:00:00", "08:00", "12-20", "12/20", "12/20 08:00")]
    [InlineData(0, 0, "2019-12-20", "00:00:00", "00:00", "12-20", "12/20", "12/20 00:00")]
    [InlineData(57600, 8, "2019-12-21", "00:00:00", "00:00", "12-21", "12/21", "12/21 00:00")]
    [InlineData(1036861, 8, "2020-01-01", "08:01:01", "08:01", "01-01", "01/01", "01/01 08:01")]
    [InlineData(3600, -9, "2019-12-19", "16:00:00", "16:00", "12-19", "12/19", "12/19 16:00")]
    public void ServerTimestampsCountFromTheGameOriginInTheGameTimeZone(
        int timeStamp, int timeZone, string date, string time, string hourMinute, string monthDay, string monthDaySlash, string monthDayTime)
    {
        BaseSetting.GameTimeZone = timeZone;

        Assert.Equal(date, Tools.ServerDateTimeFormat2(timeStamp));
        Assert.Equal(time, Tools.ServerDateTimeFormat1(timeStamp));
        Assert.Equal(hourMinute, Tools.ServerDateTimeFormat4(timeStamp));
        Assert.Equal(monthDay, Tools.ServerDateTimeFormat5(timeStamp));
        Assert.Equal(monthDaySlash, Tools.ServerDateTimeFormat6(timeStamp));
        Assert.Equal(monthDayTime, Tools.ServerDateTimeFormat7(timeStamp));
        // The value is in game time, which is neither UTC nor the device's local time.
        Assert.Equal(DateTimeKind.Unspecified, Tools.ServerDateTime(timeStamp).Kind);
    }

    [Theory]
    [InlineData("Asia/Shanghai", 0, "1970-01-01 08:00:00")]
    [InlineData("America/New_York", 1700000000, "2023-11-14 17:13:20")]
    [InlineData("UTC", 1700000000, "2023-11-14 22:13:20")]
    public void UnixTimestampsAreShownInTheDeviceTimeZone(string zone, int timeStamp, string expected)
    {
        string? saved = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // .NET caches the local zone, so a new TZ value takes effect only after the cache is
            // cleared.
            TimeZoneInfo.ClearCachedData();

            Assert.Equal(expected, Tools.TimeStampFormat(timeStamp));
        }
        finally
        {
            // A null saved value removes the variable again. The cache must then be cleared too,
            // or later tests would keep this zone.
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
