/// <summary>
/// Process-wide free lists of <see cref="Queue{T}"/>, one pool per element type. Rent with
/// <see cref="Get"/>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class QueuePool<T>
{
    public static readonly Stack<Queue<T>> SetStack = new();

    /// <summary>Queues rented minus queues handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount { get; private set; }

    public static Queue<T> Get()
    {
        lock (SetStack)
        {
            var queue = SetStack.Count > 0 ? SetStack.Pop() : new Queue<T>();
            allocCount++;
            return queue;
        }
    }

    /// <summary>Empties the queue and keeps it for the next renter. A queue that never came from the pool is accepted.</summary>
    public static void Release(Queue<T> toRelease)
    {
        ArgumentNullException.ThrowIfNull(toRelease);
        lock (SetStack)
        {
            toRelease.Clear();
            if (ContainerPoolRules.IsDoubleRelease(SetStack, toRelease))
            {
                return;
            }

            SetStack.Push(toRelease);
            allocCount--;
        }
    }

    /// <summary>Checks for leaks, drops every free queue and starts counting afresh.</summary>
    public static void Dispose()
    {
        lock (SetStack)
        {
            CheckObjectLeak();
            SetStack.Clear();
            allocCount = 0;
        }
    }

    public static bool CheckObjectLeak() => ContainerPoolRules.CheckObjectLeak("QueuePool", typeof(T), allocCount);
}
