using System.Numerics;
using System.Text;
using Cysharp.Text;
using Engine;

/// <summary>
/// The client's leveled logger. Every line has the form "[HH:MM:SS:millis][frame][Tag]message"
/// and goes to the engine log by its level's severity and, when enabled before first use, to a
/// log file in the persistent data directory. Any thread may log.
/// </summary>
public static partial class NDebug
{
    /// <summary>The values index the switch and tag arrays; they are not an order of severity.</summary>
    public enum LogLevel
    {
        Error = 0,
        Assert = 1,
        Warning = 2,
        Log = 3,
        Exception = 4,
        Max = 5,
    }

    /// <summary>Copied into all five switches by <see cref="Initialize"/>; set it before the first use.</summary>
    public static bool EnableDebugMode = true;

    /// <summary>Whether <see cref="Initialize"/> opens the log file; set it before the first use.</summary>
    public static bool EnableLogFile = false;

    private static readonly object sm_initializeLock = new();

    // Serialises file writes and the closing of the file; the engine log guards itself.
    private static readonly object sm_fileLock = new();

    private static readonly bool[] _logLevelEnabled = new bool[(int)LogLevel.Max];
    private static readonly string[] _logPre = { "[Error]", "[Assert]", "[Warning]", "[Log]", "[Exception]" };

    private static FileStream? sm_logFileStream;
    private static StreamWriter? sm_logFileWriteStream;
    private static volatile bool _initialized;

    /// <summary>Managed id of the thread that initialised the logger; only its lines carry the frame number.</summary>
    public static int MainThreadID { get; private set; }

    /// <summary>Where the wall-clock time of a line comes from; tests put a fixed clock here.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>One-time set-up on the first use; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        lock (sm_initializeLock)
        {
            if (_initialized)
            {
                return;
            }

            MainThreadID = Environment.CurrentManagedThreadId;
            for (int i = 0; i < _logLevelEnabled.Length; i++)
            {
                _logLevelEnabled[i] = EnableDebugMode;
            }

            _initialized = true;
            if (EnableLogFile)
            {
                OpenLogFile();
            }
        }
    }

    /// <summary>Closes the log file; the switches keep their values, so later lines still reach the console.</summary>
    public static void Release()
    {
        lock (sm_fileLock)
        {
            if (sm_logFileWriteStream != null)
            {
                sm_logFileWriteStream.Close();
                sm_logFileWriteStream = null;
            }

            if (sm_logFileStream != null)
            {
                sm_logFileStream.Close();
                sm_logFileStream = null;
            }
        }
    }

    public static void EnableLogLevel(LogLevel logLevel, bool enable)
    {
        Initialize();
        if ((uint)logLevel >= (uint)LogLevel.Max)
        {
            throw new ArgumentOutOfRangeException(nameof(logLevel), logLevel, "Not a log level.");
        }

        _logLevelEnabled[(int)logLevel] = enable;
    }

    /// <summary>Whether lines of the level are written; false for a value that is not a level.</summary>
    public static bool IsLogLevelEnabled(LogLevel logLevel)
    {
        Initialize();
        return (uint)logLevel < (uint)LogLevel.Max && _logLevelEnabled[(int)logLevel];
    }

    public static void Log(object msg) => Log(LogLevel.Log, msg, null);

    public static void Log(string msg) => Log(LogLevel.Log, msg, null);

    public static void Log(string msg, EngineObject? context) => Log(LogLevel.Log, msg, context);

    public static void Log(object msg, EngineObject? context) => Log(LogLevel.Log, msg, context);

    public static void LogWarning(object msg) => Log(LogLevel.Warning, msg, null);

    public static void LogWarning(string msg) => Log(LogLevel.Warning, msg, null);

    public static void LogWarning(string msg, EngineObject? context) => Log(LogLevel.Warning, msg, context);

    public static void LogWarning(object msg, EngineObject? context) => Log(LogLevel.Warning, msg, context);

    public static void LogError(object msg) => Log(LogLevel.Error, msg, null);

    public static void LogError(string msg) => Log(LogLevel.Error, msg, null);

    public static void LogError(string msg, EngineObject? context) => Log(LogLevel.Error, msg, context);

    public static void LogError(object msg, EngineObject? context) => Log(LogLevel.Error, msg, context);

    public static void LogException(Exception ex) => LogException(string.Empty, ex, null);

    public static void LogException(string message, Exception ex) => LogException(message, ex, null);

    public static void LogException(string message, Exception ex, EngineObject? context)
    {
        if (!IsLogLevelEnabled(LogLevel.Exception))
        {
            return;
        }

        // The exception's texts are arguments, never a format, so braces in them stay as they are.
        Log(LogLevel.Exception, ZString.Format("{0} : {1} \n {2}", message, ex.Message, ex.StackTrace), context);
    }

    /// <summary>Throws <see cref="AssertException"/> when the condition fails while the assert switch is on; logs nothing.</summary>
    public static void Assert(bool condition, string msg)
    {
        if (IsLogLevelEnabled(LogLevel.Assert) && !condition)
        {
            throw new AssertException(msg);
        }
    }

    // The message-less assert and the assertion family only make sure the logger is set up.
    public static void Assert(bool condition) => IsLogLevelEnabled(LogLevel.Assert);

    public static void LogAssertion(object message, EngineObject? context) => IsLogLevelEnabled(LogLevel.Assert);

    public static void LogAssertion(object message) => IsLogLevelEnabled(LogLevel.Assert);

    public static void LogAssertion(string message) => IsLogLevelEnabled(LogLevel.Assert);

    /// <summary>The sink every logging call reaches: builds the line, sends it to the console and the file.</summary>
    public static void Log(LogLevel logLevel, object msg, EngineObject? context = null)
    {
        if (!IsLogLevelEnabled(logLevel))
        {
            return;
        }

        var line = ZString.CreateStringBuilder();
        try
        {
            DateTime now = Clock.GetLocalNow().DateTime;
            line.AppendFormat("[{0:D2}:{1:D2}:{2:D2}:{3}][", now.Hour, now.Minute, now.Second, now.Millisecond);
            if (Environment.CurrentManagedThreadId == MainThreadID)
            {
                line.Append(Time.FrameCount);
            }
            else
            {
                line.Append('0');
            }

            line.Append(']');
            line.Append(_logPre[(int)logLevel]);
            if (msg is string text)
            {
                line.Append(text);
            }
            else
            {
                line.Append(msg?.ToString() ?? "null");
            }

            WriteToConsole(logLevel, ref line, context);
            WriteToFile(ref line);
        }
        finally
        {
            line.Dispose();
        }
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) =>
        DebugDraw.Line(start, end, color, duration, depthTest);

    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration) =>
        DebugDraw.Line(start, end, color, duration, true);

    public static void DrawLine(Vector3 start, Vector3 end, Color color) =>
        DebugDraw.Line(start, end, color, 0f, true);

    public static void DrawLine(Vector3 start, Vector3 end) =>
        DebugDraw.Line(start, end, Color.White, 0f, true);

    /// <summary>Returns the logger to its state at process start; tests call it between cases.</summary>
    internal static void ResetForTests()
    {
        lock (sm_initializeLock)
        {
            Release();
            Array.Clear(_logLevelEnabled);
            MainThreadID = 0;
            EnableDebugMode = true;
            EnableLogFile = false;
            Clock = TimeProvider.System;
            _initialized = false;
        }
    }

    private static void WriteToConsole(LogLevel logLevel, ref Utf16ValueStringBuilder line, EngineObject? context)
    {
        LogSeverity severity;
        switch (logLevel)
        {
            case LogLevel.Error:
                severity = LogSeverity.Error;
                break;
            case LogLevel.Warning:
                severity = LogSeverity.Warning;
                break;
            case LogLevel.Log:
                severity = LogSeverity.Info;
                break;
            case LogLevel.Exception:
                severity = LogSeverity.Exception;
                break;
            default:
                // Assert lines are kept for the file only.
                return;
        }

        EngineLog.Write(severity, line.ToString(), context);
    }

    private static void WriteToFile(ref Utf16ValueStringBuilder line)
    {
        if (sm_logFileWriteStream == null)
        {
            return;
        }

        lock (sm_fileLock)
        {
            if (sm_logFileWriteStream == null)
            {
                return;
            }

            // Flushed per line so that the file is whole up to the last line when the process dies.
            sm_logFileWriteStream.Write(line.AsSpan());
            sm_logFileWriteStream.Write('\n');
            sm_logFileWriteStream.Flush();
        }
    }

    private static void OpenLogFile()
    {
        try
        {
            var stream = new FileStream(GetWriteLogFilename(), FileMode.Create, FileAccess.Write, FileShare.Read);
            lock (sm_fileLock)
            {
                sm_logFileStream = stream;
                sm_logFileWriteStream = new StreamWriter(stream, new UTF8Encoding(false));
            }
        }
        catch (Exception ex)
        {
            LogException("Debug.sm_logFileStream Initialize Failed Exception:", ex);
        }
    }

    private static string GetWriteLogFilename() =>
        EnginePaths.PersistentDataPath + "/" + DeviceInfo.UniqueIdentifier + "_log.txt";
}
