/*
 * Buffers log entries from the moment EngineLog.Capture registers it until Dispose unregisters it;
 * threads that log call Add while a test may be reading, so access to the list goes through its
 * lock.
 */
namespace Engine;

/// <summary>Collects engine log lines while it is alive; tests read what was logged.</summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly List<EngineLogEntry> mEntries = new();

    internal EngineLogCapture()
    {
    }

    /// <summary>A snapshot of the lines captured so far.</summary>
    public IReadOnlyList<EngineLogEntry> Entries
    {
        get
        {
            lock (mEntries)
            {
                // Copied under the lock, so the caller can enumerate the result while other
                // threads keep logging.
                return mEntries.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Messages(LogSeverity severity)
    {
        lock (mEntries)
        {
            return mEntries.Where(e => e.Severity == severity).Select(e => e.Message).ToArray();
        }
    }

    public bool Contains(LogSeverity severity, string message)
    {
        lock (mEntries)
        {
            return mEntries.Exists(e => e.Severity == severity && e.Message == message);
        }
    }

    public void Clear()
    {
        lock (mEntries)
        {
            mEntries.Clear();
        }
    }

    internal void Add(EngineLogEntry entry)
    {
        lock (mEntries)
        {
            mEntries.Add(entry);
        }
    }

    /// <summary>
    /// Entries stay readable afterwards; a second call finds nothing to remove and does nothing.
    /// </summary>
    public void Dispose() => EngineLog.EndCapture(this);
}
