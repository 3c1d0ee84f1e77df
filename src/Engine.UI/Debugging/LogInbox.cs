namespace Engine.UI;

/// <summary>A log line waiting for the console's next frame, stamped when it was written.</summary>
internal readonly record struct PendingLogLine(LogSeverity Severity, string Message, DateTime Time);

/// <summary>
/// Where log lines from any thread wait for the main thread. It holds at most its capacity
/// (the console shows no more anyway), dropping the oldest first, and counts every line by
/// severity, dropped ones included. Adding and draining allocate nothing once the queue has
/// grown to its capacity.
/// </summary>
internal sealed class LogInbox
{
    private readonly object mLock = new();
    private readonly Queue<PendingLogLine> mPending;
    private readonly int mCapacity;
    private readonly int[] mCounts = new int[SeverityCount];
    private int mWaiting;

    public LogInbox(int capacity)
    {
        mCapacity = Math.Max(1, capacity);
        mPending = new Queue<PendingLogLine>(mCapacity);
    }

    public const int SeverityCount = (int)LogSeverity.Exception + 1;

    /// <summary>Whether lines are waiting; a plain read, so the idle frame takes no lock.</summary>
    public bool HasLines => Volatile.Read(ref mWaiting) > 0;

    /// <summary>Any thread.</summary>
    public void Add(LogSeverity severity, string message, DateTime time)
    {
        lock (mLock)
        {
            if (mPending.Count == mCapacity)
            {
                mPending.Dequeue();
            }

            mPending.Enqueue(new PendingLogLine(severity, message, time));
            int index = (int)severity;
            if ((uint)index < SeverityCount)
            {
                mCounts[index]++;
            }

            Volatile.Write(ref mWaiting, mPending.Count);
        }
    }

    /// <summary>Moves the waiting lines, oldest first, into <paramref name="into"/> and copies the counts.</summary>
    public void Drain(List<PendingLogLine> into, Span<int> counts)
    {
        lock (mLock)
        {
            while (mPending.Count > 0)
            {
                into.Add(mPending.Dequeue());
            }

            mCounts.CopyTo(counts);
            Volatile.Write(ref mWaiting, 0);
        }
    }

    /// <summary>Forgets the waiting lines and the counts.</summary>
    public void Clear()
    {
        lock (mLock)
        {
            mPending.Clear();
            Array.Clear(mCounts);
            Volatile.Write(ref mWaiting, 0);
        }
    }
}
