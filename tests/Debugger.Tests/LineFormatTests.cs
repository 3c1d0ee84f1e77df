/*
 * Checks the text of each line the logger hands to the engine log: time, frame, level tag, then
 * message. Cases drive the static NDebug logger and read back the captured lines, which the base
 * class resets per case. FrameAndMessage splits a captured line with a shared pattern, so a
 * malformed line fails there.
 */
using System.Text.RegularExpressions;
using Engine;

public sealed class LineFormatTests : LoggerTestBase
{
    /// <summary>
    /// Group 5 is the frame and group 6 the message. Milliseconds may not have leading zeros, and
    /// Singleline lets a message contain line breaks. Only the [Log] level matches.
    /// </summary>
    private static readonly Regex sm_line = new(
        @"^\[(\d{2}):(\d{2}):(\d{2}):(0|[1-9]\d{0,2})\]\[(\d+)\]\[Log\](.*)$",
        RegexOptions.Singleline);

    [Theory]
    [InlineData(9, 5, 3, 7, "[09:05:03:7]")]
    [InlineData(0, 0, 0, 0, "[00:00:00:0]")]
    [InlineData(14, 30, 9, 40, "[14:30:09:40]")]
    [InlineData(23, 59, 59, 999, "[23:59:59:999]")]
    public void TimeFieldPadsClockPartsButNotMilliseconds(int hour, int minute, int second, int millisecond, string expected)
    {
        NDebug.Initialize();
        NDebug.Clock = new FixedClock(hour, minute, second, millisecond);
        RunFrames(3);

        NDebug.LogWarning("ready");

        Assert.Equal(new[] { expected + "[3][Warning]ready" }, Console.Messages(LogSeverity.Warning));
    }

    [Fact]
    public void WorkerThreadLinesCarryFrameZero()
    {
        // Initializing here makes the test thread the main one, so the worker is the thread that
        // reports frame 0.
        NDebug.Initialize();
        RunFrames(1520);

        NDebug.Log("main");
        var worker = new Thread(() => NDebug.Log("worker"));
        worker.Start();
        worker.Join();

        var lines = Console.Messages(LogSeverity.Info);
        Assert.Equal(2, lines.Count);
        Assert.Equal(("1520", "main"), FrameAndMessage(lines[0]));
        Assert.Equal(("0", "worker"), FrameAndMessage(lines[1]));
    }

    [Fact]
    public void MainThreadIsTheThreadOfFirstUse()
    {
        var worker = new Thread(() => NDebug.Log("first use"));
        worker.Start();
        // Joining first guarantees that the worker's line is lines[0] and that it has claimed the
        // main thread role.
        worker.Join();
        RunFrames(4);

        NDebug.Log("from the test thread");

        Assert.Equal(worker.ManagedThreadId, NDebug.MainThreadID);
        var lines = Console.Messages(LogSeverity.Info);
        Assert.Equal(("0", "from the test thread"), FrameAndMessage(lines[1]));
    }

    [Fact]
    public void MessageTextFollowsTheTagUnchanged()
    {
        NDebug.Log(new Vector(1, 2));
        NDebug.Log((object?)null!);
        // The braces must survive, because Log does not treat its text as a format.
        NDebug.Log("  spaced {0} ");

        var messages = Console.Messages(LogSeverity.Info).Select(l => FrameAndMessage(l).Message);
        Assert.Equal(new[] { "(1, 2)", "null", "  spaced {0} " }, messages);
    }

    private static (string Frame, string Message) FrameAndMessage(string line)
    {
        var match = sm_line.Match(line);
        Assert.True(match.Success, "malformed line: " + line);
        return (match.Groups[5].Value, match.Groups[6].Value);
    }

    private sealed record Vector(int X, int Y)
    {
        public override string ToString() => "(" + X + ", " + Y + ")";
    }
}
