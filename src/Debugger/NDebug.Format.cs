/*
 * Turns a format and its arguments into one text and logs it at the Log, Warning or Error level.
 * Each of these three families has typed overloads for one to eight arguments, which format with
 * ZString and call Log, LogWarning or LogError, and two params overloads, which share
 * LogInternalFormat and string.Format. Both routes end in Log(LogLevel, object, EngineObject),
 * which tests the level again and writes the line. The switches are read through
 * IsLogLevelEnabled, whose first call also sets up the logger, so the first thread to log here can
 * become MainThreadID.
 */
using Cysharp.Text;
using Engine;

// The format families. The typed overloads format their arguments in place, with no argument
// array and nothing done at all while the level is off.
public static partial class NDebug
{
    /// <summary>
    /// The finished text goes on as a plain message and is not parsed again, so braces that come
    /// from the argument stay as they are. LogFormat("{0}%", 42) logs the message "42%".
    /// </summary>
    public static void LogFormat<T0>(string format, T0 arg0)
    {
        // The sink repeats this test; making it here first spares the formatting while the level
        // is off. The caller's argument expressions have been evaluated by then either way.
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0));
        }
    }

    /// <summary>
    /// Placeholders pick arguments by position, counted from 0: LogFormat("{1}/{0}", 10, 3) gives
    /// "3/10".
    /// </summary>
    public static void LogFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1));
        }
    }

    public static void LogFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2));
        }
    }

    public static void LogFormat<T0, T1, T2, T3>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2, arg3));
        }
    }

    public static void LogFormat<T0, T1, T2, T3, T4>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2, arg3, arg4));
        }
    }

    public static void LogFormat<T0, T1, T2, T3, T4, T5>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5));
        }
    }

    public static void LogFormat<T0, T1, T2, T3, T4, T5, T6>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6));
        }
    }

    /// <summary>
    /// The widest typed form. A call with nine or more arguments binds to the params overload
    /// instead, which allocates an array and boxes value types.
    /// </summary>
    public static void LogFormat<T0, T1, T2, T3, T4, T5, T6, T7>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7)
    {
        if (IsLogLevelEnabled(LogLevel.Log))
        {
            Log(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7));
        }
    }

    /// <summary>
    /// Taken for no arguments, for more than eight, or for an object array, whose elements then
    /// fill the placeholders one by one. Even without arguments the text is parsed as a format, so
    /// a literal brace must be doubled: "{{" gives "{".
    /// </summary>
    public static void LogFormat(string format, params object?[] msg) => LogInternalFormat(LogLevel.Log, null, format, msg);

    /// <summary>
    /// The context travels beside the text to EngineLog.Write; it is not part of the line, so the
    /// log file does not show it.
    /// </summary>
    public static void LogFormat(EngineObject? context, string format, params object?[] msg) => LogInternalFormat(LogLevel.Log, context, format, msg);

    /// <summary>
    /// Going through LogWarning is what gives the line its [Warning] tag and its warning severity.
    /// </summary>
    public static void LogWarningFormat<T0>(string format, T0 arg0)
    {
        // Each level has its own switch, so turning Log off leaves warnings on. The level tested
        // here must match the one LogWarning uses, or enabled lines could be dropped.
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0));
        }
    }

    public static void LogWarningFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1));
        }
    }

    public static void LogWarningFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2));
        }
    }

    public static void LogWarningFormat<T0, T1, T2, T3>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2, arg3));
        }
    }

    public static void LogWarningFormat<T0, T1, T2, T3, T4>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2, arg3, arg4));
        }
    }

    public static void LogWarningFormat<T0, T1, T2, T3, T4, T5>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5));
        }
    }

    public static void LogWarningFormat<T0, T1, T2, T3, T4, T5, T6>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6));
        }
    }

    public static void LogWarningFormat<T0, T1, T2, T3, T4, T5, T6, T7>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7)
    {
        if (IsLogLevelEnabled(LogLevel.Warning))
        {
            LogWarning(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7));
        }
    }

    public static void LogWarningFormat(string format, params object?[] msg) => LogInternalFormat(LogLevel.Warning, null, format, msg);

    public static void LogWarningFormat(EngineObject? context, string format, params object?[] msg) => LogInternalFormat(LogLevel.Warning, context, format, msg);

    /// <summary>
    /// Has no context parameter, so the line reaches the engine log with a null context; use the
    /// overload that takes an EngineObject to attach one.
    /// </summary>
    public static void LogErrorFormat<T0>(string format, T0 arg0)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0));
        }
    }

    public static void LogErrorFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1));
        }
    }

    public static void LogErrorFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2));
        }
    }

    public static void LogErrorFormat<T0, T1, T2, T3>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2, arg3));
        }
    }

    public static void LogErrorFormat<T0, T1, T2, T3, T4>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2, arg3, arg4));
        }
    }

    public static void LogErrorFormat<T0, T1, T2, T3, T4, T5>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5));
        }
    }

    public static void LogErrorFormat<T0, T1, T2, T3, T4, T5, T6>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6));
        }
    }

    public static void LogErrorFormat<T0, T1, T2, T3, T4, T5, T6, T7>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5, T6 arg6, T7 arg7)
    {
        if (IsLogLevelEnabled(LogLevel.Error))
        {
            LogError(ZString.Format(format, arg0, arg1, arg2, arg3, arg4, arg5, arg6, arg7));
        }
    }

    public static void LogErrorFormat(string format, params object?[] msg) => LogInternalFormat(LogLevel.Error, null, format, msg);

    /// <summary>
    /// The first argument's type selects this overload: an EngineObject there cannot bind to the
    /// overloads that start with the format string.
    /// </summary>
    public static void LogErrorFormat(EngineObject? context, string format, params object?[] msg) => LogInternalFormat(LogLevel.Error, context, format, msg);

    /// <summary>
    /// Serves the six params overloads, which pass only Log, Warning or Error as the level.
    /// </summary>
    private static void LogInternalFormat(LogLevel logLevel, EngineObject? context, string format, object?[] msg)
    {
        if (IsLogLevelEnabled(logLevel))
        {
            // string.Format throws FormatException when a placeholder has no argument, such as
            // "{1}" with a single one. This can happen only while the level is on, and nothing
            // here catches it, so it reaches the code that logs.
            Log(logLevel, string.Format(format, msg), context);
        }
    }
}
