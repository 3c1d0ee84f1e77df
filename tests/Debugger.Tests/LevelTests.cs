/*
 * Checks NDebug's per-level switches: which tag and console severity a level gets, and what
 * happens when it is off, invalid or fails while building its text. Switches are set first and
 * logging follows, with results read from the captured console and, for the tags, also from the
 * log file.
 */
using Engine;

public sealed class LevelTests : LoggerTestBase
{
    /// <summary>
    /// A null severity marks a level that reaches the log file but writes no console entry.
    /// </summary>
    public static TheoryData<NDebug.LogLevel, string, LogSeverity?> Levels => new()
    {
        { NDebug.LogLevel.Error, "[Error]", LogSeverity.Error },
        { NDebug.LogLevel.Assert, "[Assert]", null },
        { NDebug.LogLevel.Warning, "[Warning]", LogSeverity.Warning },
        { NDebug.LogLevel.Log, "[Log]", LogSeverity.Info },
        { NDebug.LogLevel.Exception, "[Exception]", LogSeverity.Exception },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void EachLevelHasItsTagAndConsoleSeverity(NDebug.LogLevel level, string tag, LogSeverity? severity)
    {
        NDebug.EnableLogFile = true;

        NDebug.Log(level, "text", null);

        var fileLine = Assert.Single(ReadLogFileLines());
        Assert.Equal("text", MessageOf(fileLine, tag));
        if (severity is null)
        {
            Assert.Empty(Console.Entries);
        }
        else
        {
            var entry = Assert.Single(Console.Entries);
            Assert.Equal((severity.Value, fileLine), (entry.Severity, entry.Message));
        }
    }

    [Fact]
    public void DebugModeOffBeforeFirstUseLeavesEverySwitchOff()
    {
        // The order matters: debug mode goes off before anything else touches the levels, and
        // turning it on again does not bring the switches back. Only Warning, enabled by itself in
        // between, logs below.
        NDebug.EnableDebugMode = false;
        NDebug.EnableLogLevel(NDebug.LogLevel.Warning, true);
        NDebug.EnableDebugMode = true;

        NDebug.Log("off");
        NDebug.LogError("off");
        NDebug.LogException(new InvalidOperationException("off"));
        NDebug.LogWarning("on");

        Assert.Equal(LogSeverity.Warning, Assert.Single(Console.Entries).Severity);
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Assert));
    }

    [Fact]
    public void DisabledLevelDoesNotEvenFormat()
    {
        NDebug.EnableLogLevel(NDebug.LogLevel.Log, false);
        NDebug.EnableLogLevel(NDebug.LogLevel.Warning, false);
        NDebug.EnableLogLevel(NDebug.LogLevel.Error, false);

        // A format naming a missing argument would throw if it were formatted.
        NDebug.LogFormat("{3}", 1);
        NDebug.LogWarningFormat("{3}", 1, 2);
        NDebug.LogErrorFormat("{3}", new object[] { 1 });
        NDebug.LogErrorFormat((Engine.EngineObject?)null, "{3}", 1, 2);
        // ThrowingText throws from ToString, so this call passes only if a disabled level never
        // asks the object for its text.
        NDebug.Log(new ThrowingText());

        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void NotALevelIsRejectedWhenSetAndOffWhenRead()
    {
        // Max is rejected when set but reads as off, and logging to the undefined level -1 below
        // is silently ignored.
        Assert.Throws<ArgumentOutOfRangeException>(() => NDebug.EnableLogLevel(NDebug.LogLevel.Max, true));
        Assert.False(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Max));

        NDebug.Log((NDebug.LogLevel)(-1), "nowhere", null);

        Assert.Empty(Console.Entries);
    }

    [Fact]
    public void FailureWhileBuildingALineReachesTheCallerAndLoggingGoesOn()
    {
        Assert.Throws<InvalidOperationException>(() => NDebug.Log(new ThrowingText()));

        NDebug.Log("next");

        // The tag directly before "next" shows that nothing of the failed line was carried over
        // into this one.
        Assert.EndsWith("[Log]next", Assert.Single(Console.Entries).Message);
    }

    private sealed class ThrowingText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }
}
