/// <summary>
/// Process-wide free lists of <see cref="HashSet{T}"/>, one pool per element type. Rent with
/// <c>Get</c>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class HashSetPool<T>
{
    private static readonly ContainerPool<HashSet<T>> sm_pool = new("HashSetPool", typeof(T), static set => set.Clear());

    public static readonly Stack<HashSet<T>> SetStack = sm_pool.Free;

    /// <summary>Sets rented minus sets handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount => sm_pool.AllocCount;

    public static HashSet<T> Get() => sm_pool.Rent(0, static _ => new HashSet<T>(), null);

    public static HashSet<T> Get(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        return sm_pool.Rent(collection, static items => new HashSet<T>(items), static (set, items) => set.UnionWith(items));
    }

    /// <summary>Empties the set and keeps it for the next renter. A set that never came from the pool is accepted.</summary>
    public static void Release(HashSet<T> toRelease) => sm_pool.Release(toRelease);

    /// <summary>Checks for leaks, drops every free set and starts counting afresh.</summary>
    public static void Dispose() => sm_pool.Dispose();

    public static bool CheckObjectLeak() => sm_pool.CheckObjectLeak();
}
