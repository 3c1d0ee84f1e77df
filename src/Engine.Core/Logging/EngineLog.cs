namespace Engine;

/// <summary>Severity of a line in the engine's own log.</summary>
public enum LogSeverity
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One line of the engine log, as listeners and captures see it.</summary>
public readonly record struct EngineLogEntry(LogSeverity Severity, string Message, EngineObject? Context, int ThreadId);

/// <summary>
/// The engine's own log: the console of the program. Any thread may write to it.
/// Listeners (the crash reporter, the in-game console) and test captures see every line.
/// </summary>
public static class EngineLog
{
    private static readonly object sm_lock = new();
    private static readonly List<EngineLogCapture> sm_captures = new();

    /// <summary>Raised for every line, on the thread that wrote it, outside the log's lock.</summary>
    public static event Action<EngineLogEntry>? MessageLogged;

    /// <summary>Whether lines are echoed to the process's standard output and error.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message, EngineObject? context = null) => Write(LogSeverity.Info, message, context);

    public static void Warning(string message, EngineObject? context = null) => Write(LogSeverity.Warning, message, context);

    public static void Error(string message, EngineObject? context = null) => Write(LogSeverity.Error, message, context);

    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogSeverity.Exception, exception.GetType().FullName + ": " + exception.Message + "\n" + exception.StackTrace, context);

    public static void Write(LogSeverity severity, string message, EngineObject? context = null)
    {
        var entry = new EngineLogEntry(severity, message, context, Environment.CurrentManagedThreadId);
        lock (sm_lock)
        {
            for (int i = 0; i < sm_captures.Count; i++)
            {
                sm_captures[i].Add(entry);
            }

            if (EchoToConsole)
            {
                var writer = severity >= LogSeverity.Error ? Console.Error : Console.Out;
                writer.WriteLine(severity switch
                {
                    LogSeverity.Info => message,
                    LogSeverity.Warning => "Warning: " + message,
                    LogSeverity.Error => "Error: " + message,
                    _ => "Exception: " + message,
                });
            }
        }

        MessageLogged?.Invoke(entry);
    }

    /// <summary>Starts collecting every line until the capture is disposed.</summary>
    public static EngineLogCapture Capture()
    {
        var capture = new EngineLogCapture();
        lock (sm_lock)
        {
            sm_captures.Add(capture);
        }

        return capture;
    }

    internal static void EndCapture(EngineLogCapture capture)
    {
        lock (sm_lock)
        {
            sm_captures.Remove(capture);
        }
    }
}
