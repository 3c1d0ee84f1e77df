using Engine;

/// <summary>
/// Gives every case a fresh logger, a fresh engine, its own persistent data directory and a
/// capture of the engine log.
/// </summary>
public abstract class LoggerTestBase : IDisposable
{
    private readonly bool mEchoToConsole;

    protected LoggerTestBase()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "ndebug-tests-" + Guid.NewGuid().ToString("N"));
        EnginePaths.Configure(TempDir, TempDir);
        EngineLoop.ResetForTests();
        NDebug.ResetForTests();
        mEchoToConsole = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        Console = EngineLog.Capture();
    }

    protected string TempDir { get; }

    protected EngineLogCapture Console { get; }

    protected string LogFilePath => Path.Combine(TempDir, DeviceInfo.UniqueIdentifier + "_log.txt");

    /// <summary>Reads the log file while the logger may still hold it open for writing.</summary>
    protected string ReadLogFile()
    {
        using var stream = new FileStream(LogFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    protected string[] ReadLogFileLines() => ReadLogFile().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The message part of a line: what follows the level tag.</summary>
    protected static string MessageOf(string line, string tag)
    {
        int at = line.IndexOf(tag, StringComparison.Ordinal);
        Assert.True(at >= 0, "no " + tag + " in " + line);
        return line[(at + tag.Length)..];
    }

    protected static void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            EngineLoop.RunFrame(1f / 60f);
        }
    }

    public void Dispose()
    {
        NDebug.ResetForTests();
        Console.Dispose();
        EngineLog.EchoToConsole = mEchoToConsole;
        EngineLoop.ResetForTests();
        try
        {
            Directory.Delete(TempDir, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
