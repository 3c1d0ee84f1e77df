/// <summary>A wall clock stopped at one local time.</summary>
public sealed class FixedClock : TimeProvider
{
    private readonly DateTimeOffset mNow;

    public FixedClock(int hour, int minute, int second, int millisecond)
    {
        mNow = new DateTimeOffset(2024, 3, 1, hour, minute, second, millisecond, TimeSpan.Zero);
    }

    /// <summary>
    /// GetLocalNow converts GetUtcNow through this zone, so with UTC the constructor's hour is the
    /// local hour on any machine.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => mNow;
}
