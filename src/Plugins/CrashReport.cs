using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The local crash reporter: writes a report of every unhandled exception (and, at the
/// exception severity, of every exception the engine caught from game code) into
/// "CrashReports" under the persistent data directory. Reports are capped in number and
/// repeated identical exceptions are written once per run, so a fault that throws every
/// frame cannot fill the disk.
/// </summary>
public static class CrashReport
{
    public const string FolderName = "CrashReports";

    /// <summary>The highest severity: exceptions.</summary>
    public const int ExceptionLevel = 6;

    private static readonly object sm_lock = new();
    private static readonly HashSet<string> sm_reportedThisRun = new(StringComparer.Ordinal);
    private static bool sm_handlerEnabled;
    private static bool sm_initialized;
    private static int sm_sequence;
    private static string sm_version = string.Empty;
    private static Func<string>? sm_versionSource;

    public static bool DebugMode { get; private set; }

    public static string AppId { get; private set; } = string.Empty;

    public static string Channel { get; private set; } = string.Empty;

    /// <summary>The reported application version: the source's current value when one is registered.</summary>
    public static string Version
    {
        get => sm_versionSource?.Invoke() ?? sm_version;
        private set => sm_version = value;
    }

    public static string User { get; private set; } = string.Empty;

    public static long Delay { get; private set; }

    public static int AutoReportLevel { get; private set; } = ExceptionLevel;

    public static bool AutoQuitApplication { get; private set; }

    /// <summary>Reports kept at most; the oldest are removed first.</summary>
    public static int MaxReports { get; set; } = 20;

    /// <summary>Called with each report's text after it is written, when set.</summary>
    public static Action<string>? LogCallback { get; private set; }

    public static string ReportDirectory => Path.Combine(EnginePaths.PersistentDataPath, FolderName);

    public static void SetDebugMode(bool enabled) => DebugMode = enabled;

    public static void ConfigDefault(string? channel, string? version, string? user, long delay)
    {
        Channel = channel ?? string.Empty;
        Version = version ?? string.Empty;
        User = user ?? string.Empty;
        Delay = delay;
    }

    /// <summary>
    /// Makes every report read the version from <paramref name="source"/> when it is written, so
    /// a version the application learns later (after an update) is the one reported.
    /// </summary>
    public static void ConfigVersionSource(Func<string>? source) => sm_versionSource = source;

    public static void ConfigAutoReportLogLevel(int level) => AutoReportLevel = level;

    public static void ConfigAutoQuitApplication(bool quit) => AutoQuitApplication = quit;

    public static void RegisterLogCallback(Action<string>? callback) => LogCallback = callback;

    public static void InitWithAppId(string appId)
    {
        AppId = appId ?? string.Empty;
        sm_initialized = true;
    }

    /// <summary>Starts reporting unhandled exceptions of the process and exceptions the engine logs.</summary>
    public static void EnableExceptionHandler()
    {
        if (sm_handlerEnabled)
        {
            return;
        }

        sm_handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                Report("unhandled", ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? string.Empty);
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
            Report("unobserved task", e.Exception.GetType().FullName + ": " + e.Exception.Message, e.Exception.StackTrace ?? string.Empty);
        EngineLog.MessageLogged += OnEngineLog;
    }

    /// <summary>Writes one report now; returns its path, or none when it was a repeat or could not be written.</summary>
    public static string? Report(string kind, string message, string stackTrace)
    {
        if (!sm_initialized)
        {
            return null;
        }

        lock (sm_lock)
        {
            if (!sm_reportedThisRun.Add(message + "\n" + stackTrace))
            {
                return null;
            }

            try
            {
                string directory = ReportDirectory;
                Directory.CreateDirectory(directory);
                var now = DateTime.Now;
                string name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-" +
                    (++sm_sequence).ToString(CultureInfo.InvariantCulture) + ".txt";
                string path = Path.Combine(directory, name);
                string text = Compose(kind, message, stackTrace, now);
                AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
                TrimOldReports(directory);
                LogCallback?.Invoke(text);
                if (AutoQuitApplication)
                {
                    Application.Quit();
                }

                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The reporter must never take the game down with it; the console still has the exception.
                return null;
            }
        }
    }

    private static void OnEngineLog(EngineLogEntry entry)
    {
        if (entry.Severity == LogSeverity.Exception && AutoReportLevel <= ExceptionLevel)
        {
            int split = entry.Message.IndexOf('\n');
            Report("exception", split < 0 ? entry.Message : entry.Message[..split], split < 0 ? string.Empty : entry.Message[(split + 1)..]);
        }
    }

    private static string Compose(string kind, string message, string stackTrace, DateTime now)
    {
        var text = new StringBuilder();
        text.Append("Kind: ").AppendLine(kind);
        text.Append("Time: ").AppendLine(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        text.Append("App: ").AppendLine(AppId);
        text.Append("Version: ").AppendLine(Version);
        text.Append("Channel: ").AppendLine(Channel);
        text.Append("User: ").AppendLine(User);
        text.Append("Device: ").Append(DeviceInfo.Model).Append(" / ").AppendLine(DeviceInfo.OperatingSystem);
        text.Append("Frame: ").AppendLine(Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        text.AppendLine();
        text.AppendLine(message);
        text.AppendLine(stackTrace);
        return text.ToString();
    }

    private static void TrimOldReports(string directory)
    {
        var reports = new DirectoryInfo(directory).GetFiles("crash-*.txt");
        if (reports.Length <= MaxReports)
        {
            return;
        }

        Array.Sort(reports, static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (int i = 0; i < reports.Length - MaxReports; i++)
        {
            reports[i].Delete();
        }
    }

    internal static void ResetForTests()
    {
        lock (sm_lock)
        {
            sm_reportedThisRun.Clear();
            sm_initialized = false;
            sm_sequence = 0;
            sm_versionSource = null;
        }
    }
}
