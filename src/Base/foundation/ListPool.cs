/// <summary>
/// Process-wide free lists of <see cref="List{T}"/>, one pool per element type. Rent with
/// <c>Get</c>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class ListPool<T>
{
    private static readonly ContainerPool<List<T>> sm_pool = new("ListPool", typeof(T), static list => list.Clear());

    public static readonly Stack<List<T>> ListStack = sm_pool.Free;

    /// <summary>Lists rented minus lists handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount => sm_pool.AllocCount;

    public static List<T> Get() => sm_pool.Rent(0, static _ => new List<T>(), null);

    public static List<T> Get(int capacity) => sm_pool.Rent(
        capacity,
        static size => new List<T>(size),
        static (list, size) =>
        {
            if (list.Capacity < size)
            {
                list.Capacity = size;
            }
        });

    public static List<T> Get(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        return sm_pool.Rent(collection, static items => new List<T>(items), static (list, items) => list.AddRange(items));
    }

    /// <summary>Empties the list and keeps it for the next renter. A list that never came from the pool is accepted.</summary>
    public static void Release(List<T> toRelease) => sm_pool.Release(toRelease);

    /// <summary>Checks for leaks, drops every free list and starts counting afresh.</summary>
    public static void Dispose() => sm_pool.Dispose();

    public static bool CheckObjectLeak() => sm_pool.CheckObjectLeak();
}
