/// <summary>
/// Process-wide free lists of <see cref="HashSet{T}"/>, one pool per element type. Rent with
/// <c>Get</c>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class HashSetPool<T>
{
    public static readonly Stack<HashSet<T>> SetStack = new();

    /// <summary>Sets rented minus sets handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount { get; private set; }

    public static HashSet<T> Get()
    {
        lock (SetStack)
        {
            var set = SetStack.Count > 0 ? SetStack.Pop() : new HashSet<T>();
            allocCount++;
            return set;
        }
    }

    public static HashSet<T> Get(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        lock (SetStack)
        {
            HashSet<T> set;
            if (SetStack.Count > 0)
            {
                set = SetStack.Pop();
                set.UnionWith(collection);
            }
            else
            {
                set = new HashSet<T>(collection);
            }

            allocCount++;
            return set;
        }
    }

    /// <summary>Empties the set and keeps it for the next renter. A set that never came from the pool is accepted.</summary>
    public static void Release(HashSet<T> toRelease)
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

    /// <summary>Checks for leaks, drops every free set and starts counting afresh.</summary>
    public static void Dispose()
    {
        lock (SetStack)
        {
            CheckObjectLeak();
            SetStack.Clear();
            allocCount = 0;
        }
    }

    public static bool CheckObjectLeak() => ContainerPoolRules.CheckObjectLeak("HashSetPool", typeof(T), allocCount);
}
