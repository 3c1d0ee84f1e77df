/// <summary>
/// Process-wide free lists of <see cref="List{T}"/>, one pool per element type. Rent with
/// <c>Get</c>, hand back with <see cref="Release"/>. Any thread may use it; the free stack is the lock.
/// </summary>
public static class ListPool<T>
{
    public static readonly Stack<List<T>> ListStack = new();

    /// <summary>Lists rented minus lists handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public static int allocCount { get; private set; }

    public static List<T> Get()
    {
        lock (ListStack)
        {
            var list = ListStack.Count > 0 ? ListStack.Pop() : new List<T>();
            allocCount++;
            return list;
        }
    }

    public static List<T> Get(int capacity)
    {
        lock (ListStack)
        {
            List<T> list;
            if (ListStack.Count > 0)
            {
                list = ListStack.Pop();
                if (list.Capacity < capacity)
                {
                    list.Capacity = capacity;
                }
            }
            else
            {
                list = new List<T>(capacity);
            }

            allocCount++;
            return list;
        }
    }

    public static List<T> Get(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        lock (ListStack)
        {
            List<T> list;
            if (ListStack.Count > 0)
            {
                list = ListStack.Pop();
                list.AddRange(collection);
            }
            else
            {
                list = new List<T>(collection);
            }

            allocCount++;
            return list;
        }
    }

    /// <summary>Empties the list and keeps it for the next renter. A list that never came from the pool is accepted.</summary>
    public static void Release(List<T> toRelease)
    {
        ArgumentNullException.ThrowIfNull(toRelease);
        lock (ListStack)
        {
            toRelease.Clear();
            if (ContainerPoolRules.IsDoubleRelease(ListStack, toRelease))
            {
                return;
            }

            ListStack.Push(toRelease);
            allocCount--;
        }
    }

    /// <summary>Checks for leaks, drops every free list and starts counting afresh.</summary>
    public static void Dispose()
    {
        lock (ListStack)
        {
            CheckObjectLeak();
            ListStack.Clear();
            allocCount = 0;
        }
    }

    public static bool CheckObjectLeak() => ContainerPoolRules.CheckObjectLeak("ListPool", typeof(T), allocCount);
}
