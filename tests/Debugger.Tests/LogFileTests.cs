/*
 * Checks the optional log file: when it is opened, what is written to it, and when it is closed.
 * EnableLogFile counts only if it is set before the logger's first use, so cases set it before
 * Initialize or the first log call. They then compare the file with the captured console lines,
 * which must go on whatever happens to the file.
 */
using System.Text;
using Engine;

public sealed class LogFileTests : LoggerTestBase
{
    [Fact]
    public void FileEnabledBeforeFirstUseReplacesThePreviousRunsFile()
    {
        File.WriteAllText(LogFilePath, "line of the previous run\n");
        NDebug.EnableLogFile = true;

        NDebug.Initialize();

        // Opening alone must already have emptied the old file, before any line is written.
        Assert.Equal(string.Empty, ReadLogFile());
        NDebug.LogError("first");
        NDebug.LogError("second");
        byte[] bytes = File.ReadAllBytes(LogFilePath);
        // 0xEF would be the first byte of a UTF-8 byte order mark, so the file must start directly
        // with text.
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        // Two lines that each end in '\n' split into three parts, the last one empty. A "\r\n"
        // ending would break the EndsWith checks below.
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Error]first", lines[0]);
        Assert.EndsWith("[Error]second", lines[1]);
        Assert.Equal(string.Empty, lines[2]);
    }

    [Fact]
    public void FileEnabledAfterFirstUseIsNeverOpened()
    {
        NDebug.Log("first use");
        NDebug.EnableLogFile = true;

        NDebug.Log("later");
        NDebug.Initialize();

        Assert.False(File.Exists(LogFilePath));
        Assert.Equal(2, Console.Messages(LogSeverity.Info).Count);
    }

    [Fact]
    public void FileAndConsoleCarryTheSameLineAndContext()
    {
        NDebug.EnableLogFile = true;
        var context = new SceneObject("Pointed at");

        NDebug.LogWarning("with context", context);

        var entry = Assert.Single(Console.Entries);
        Assert.Same(context, entry.Context);
        Assert.Equal(new[] { entry.Message }, ReadLogFileLines());
    }

    [Fact]
    public void UnopenableFileLogsOneExceptionLineAndLoggingGoesOn()
    {
        // A directory at the file's path makes opening it fail.
        Directory.CreateDirectory(LogFilePath);
        NDebug.EnableLogFile = true;

        NDebug.Log("still logged");

        var failure = Assert.Single(Console.Messages(LogSeverity.Exception));
        Assert.Contains("[Exception]Debug.sm_logFileStream Initialize Failed Exception: : ", failure);
        Assert.Single(Console.Messages(LogSeverity.Info));
        // One failure line plus the message itself: the failed open is reported once and does not
        // swallow the message that triggered it.
        Assert.Equal(2, Console.Entries.Count);
    }

    [Fact]
    public void ReleaseClosesTheFileWhileConsoleLinesContinue()
    {
        NDebug.EnableLogFile = true;
        NDebug.Log("before release");
        // An exclusive open fails while the logger holds the file, which proves that the same open
        // after Release tests the closing.
        Assert.Throws<IOException>(() => new FileStream(LogFilePath, FileMode.Open, FileAccess.Write, FileShare.None).Dispose());

        NDebug.Release();
        NDebug.Log("after release");
        // A second Release must be harmless.
        NDebug.Release();

        using (new FileStream(LogFilePath, FileMode.Open, FileAccess.Write, FileShare.None))
        {
        }

        var fileLine = Assert.Single(ReadLogFileLines());
        Assert.EndsWith("[Log]before release", fileLine);
        Assert.Equal(2, Console.Messages(LogSeverity.Info).Count);
        Assert.True(NDebug.IsLogLevelEnabled(NDebug.LogLevel.Log));
    }

    [Fact]
    public void LinesFromManyThreadsArriveWhole()
    {
        const int threads = 8;
        const int linesPerThread = 200;
        NDebug.EnableLogFile = true;
        NDebug.Initialize();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < linesPerThread; i++)
            {
                // The long tail makes lines that were mixed together or cut short fail the pattern
                // below.
                NDebug.LogFormat("thread {0} line {1} {2}", t, i, new string('x', 300));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var lines = ReadLogFileLines();
        Assert.Equal(threads * linesPerThread, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^\[\d\d:\d\d:\d\d:\d+\]\[0\]\[Log\]thread \d line \d+ x{300}$", line));
        // Each thread and line number pair is unique, so 8 * 200 = 1600 distinct messages means
        // none was lost or doubled. The time prefix is cut off first, since it could make
        // duplicates look different.
        Assert.Equal(threads * linesPerThread, lines.Select(l => MessageOf(l, "[Log]")).Distinct().Count());
    }
}
