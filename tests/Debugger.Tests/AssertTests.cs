/*
 * Checks that NDebug.Assert throws an AssertException with the given message only when the Assert
 * switch is on and the condition is false; the overloads without a message and LogAssertion leave
 * no trace.
 */
using Engine;

public sealed class AssertTests : LoggerTestBase
{
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    public void AssertThrowsOnlyWhileItsSwitchIsOn(bool switchOn, bool condition, bool throws)
    {
        NDebug.EnableLogLevel(NDebug.LogLevel.Assert, switchOn);

        var error = Record.Exception(() => NDebug.Assert(condition, "broken rule"));

        if (throws)
        {
            Assert.Equal("broken rule", Assert.IsType<AssertException>(error).Message);
        }
        else
        {
            Assert.Null(error);
        }
    }

    [Fact]
    public void AssertionsWithoutMessageNeitherThrowNorLog()
    {
        // The log file and the Assert level are both on, so the empty console and file cannot be
        // due to a disabled switch.
        NDebug.EnableLogFile = true;
        NDebug.EnableLogLevel(NDebug.LogLevel.Assert, true);

        NDebug.Assert(false);
        NDebug.LogAssertion("text");
        NDebug.LogAssertion((object)"text");
        NDebug.LogAssertion("text", new SceneObject("Target"));

        Assert.Empty(Console.Entries);
        Assert.Equal(string.Empty, ReadLogFile());
    }
}
