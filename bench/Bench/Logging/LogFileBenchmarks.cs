/*
 * Setup points the engine paths at a temporary folder, starts NDebug with its log file on, and
 * opens bare.txt beside it for the baseline. Each benchmark then writes 1,000 lines per call, and
 * BenchmarkDotNet divides by that count to report the cost of one line. Cleanup closes both
 * writers before it deletes the folder.
 */
using BenchmarkDotNet.Attributes;
using Engine;

/// <summary>
/// Lines per second into the log file, against a bare writer that writes lines of the same shape
/// and length with the same flush after every line.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LogFileBenchmarks
{
    private const int LinesPerInvoke = 1000;
    private const string Message = "asset bundle data/ui/main.bundle loaded in 12 ms";

    private string mDirectory = string.Empty;
    private string mBareLine = string.Empty;
    private StreamWriter? mBareWriter;

    [GlobalSetup]
    public void Setup()
    {
        mDirectory = Path.Combine(Path.GetTempPath(), "ndebug-bench-" + Guid.NewGuid().ToString("N"));
        // The paths and the log file switch are set before Initialize, so that it starts with them
        // in place.
        EnginePaths.Configure(mDirectory, mDirectory);
        EngineLog.EchoToConsole = false;
        NDebug.EnableLogFile = true;
        NDebug.Initialize();

        // The line is prepared once, so the baseline pays nothing for formatting: 22 characters of
        // prefix and 48 of message, 71 bytes with the newline.
        mBareLine = "[12:34:56:789][0][Log]" + Message;
        var stream = new FileStream(Path.Combine(mDirectory, "bare.txt"), FileMode.Create, FileAccess.Write, FileShare.Read);
        // Passing false leaves out the byte order mark.
        mBareWriter = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        NDebug.Release();
        mBareWriter?.Dispose();
        Directory.Delete(mDirectory, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LinesPerInvoke)]
    public void BareStreamWriter()
    {
        for (int i = 0; i < LinesPerInvoke; i++)
        {
            mBareWriter!.Write(mBareLine);
            mBareWriter.Write('\n');
            // Without this flush the writer would gather many lines per write and the baseline
            // would no longer be comparable.
            mBareWriter.Flush();
        }
    }

    [Benchmark(OperationsPerInvoke = LinesPerInvoke)]
    public void NDebugLog()
    {
        for (int i = 0; i < LinesPerInvoke; i++)
        {
            NDebug.Log(Message);
        }
    }

    [Benchmark(OperationsPerInvoke = LinesPerInvoke)]
    public void NDebugFileOnlyLevel()
    {
        for (int i = 0; i < LinesPerInvoke; i++)
        {
            NDebug.Log(NDebug.LogLevel.Assert, Message, null);
        }
    }

    [Benchmark(OperationsPerInvoke = LinesPerInvoke)]
    public void NDebugTypedFormat()
    {
        for (int i = 0; i < LinesPerInvoke; i++)
        {
            // The arguments produce the same text as Message, so the difference from NDebugLog is
            // the cost of formatting.
            NDebug.LogFormat("asset bundle {0} loaded in {1} ms", "data/ui/main.bundle", 12);
        }
    }
}
