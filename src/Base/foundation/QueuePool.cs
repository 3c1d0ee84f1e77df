/// <summary>
/// Process-wide free lists of <see cref="Queue{T}"/>, one pool per element type. Rent with
/// <see cref="Get"/>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class QueuePool<T>
{
    private static readonly ContainerPool<Queue<T>> sm_pool = new("QueuePool", typeof(T), static queue => queue.Clear());

    public static readonly Stack<Queue<T>> SetStack = sm_pool.Free;

    /// <summary>Queues rented minus queues handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount => sm_pool.AllocCount;

    public static Queue<T> Get() => sm_pool.Rent(0, static _ => new Queue<T>(), null);

    /// <summary>Empties the queue and keeps it for the next renter. A queue that never came from the pool is accepted.</summary>
    public static void Release(Queue<T> toRelease) => sm_pool.Release(toRelease);

    /// <summary>Checks for leaks, drops every free queue and starts counting afresh.</summary>
    public static void Dispose() => sm_pool.Dispose();

    public static bool CheckObjectLeak() => sm_pool.CheckObjectLeak();
}
