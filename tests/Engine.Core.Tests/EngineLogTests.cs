/*
 * Covers how log lines reach an EngineLogCapture. Log, opened by the base class, spans the whole
 * test, while a second capture opened inside one shows what disposal cuts off.
 */
namespace Engine.Tests;

public sealed class EngineLogTests : EngineTestBase
{
    [Fact]
    public void A_capture_sees_every_severity_with_its_context_until_disposed()
    {
        var context = new SceneObject("Ctx");
        var second = EngineLog.Capture();

        EngineLog.Info("info line");
        EngineLog.Warning("warning line", context);
        EngineLog.Error("error line");
        EngineLog.Exception(new InvalidOperationException("exception line"), context);
        second.Dispose();
        EngineLog.Info("after");

        Assert.Equal(
            [LogSeverity.Info, LogSeverity.Warning, LogSeverity.Error, LogSeverity.Exception],
            second.Entries.Select(e => e.Severity));
        // Entries keep logging order, so index 1 is the warning and index 3 the exception.
        Assert.Same(context, second.Entries[1].Context);
        Assert.Contains("System.InvalidOperationException: exception line", second.Entries[3].Message);
        Assert.True(Log.Contains(LogSeverity.Warning, "warning line"));
        // Disposing the second capture leaves the outer one listening, so only this one holds
        // "after".
        Assert.Equal(["info line", "after"], Log.Messages(LogSeverity.Info));
    }

    [Fact]
    public void Lines_from_other_threads_are_captured_with_their_thread()
    {
        var thread = new Thread(() => EngineLog.Warning("from a worker"));
        thread.Start();
        // Joining first guarantees that the worker's line has been logged before the entries are
        // read.
        thread.Join();

        var entry = Assert.Single(Log.Entries);
        Assert.Equal(thread.ManagedThreadId, entry.ThreadId);
        Assert.NotEqual(EngineLoop.MainThreadId, entry.ThreadId);
    }
}
