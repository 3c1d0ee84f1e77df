/// <summary>
/// The listener list behind every multicast event: an ordered list that may change while it is
/// being dispatched. A removal during a dispatch empties slots instead of moving entries, and
/// the outermost dispatch compacts the list when it ends.
/// </summary>
public abstract class CalleeList<TCallee>
    where TCallee : class
{
    protected List<TCallee?>? m_calleeList;
    protected int m_depth;
    protected int m_sparseIndex;

    /// <summary>True when the list exists and holds at least one entry (emptied slots count).</summary>
    public bool HasEntries => m_calleeList is { Count: > 0 };

    public static implicit operator bool(CalleeList<TCallee>? list) => list is not null && list.HasEntries;

    public void Add(TCallee? callee)
    {
        if (callee is null)
        {
            return;
        }

        (m_calleeList ??= new List<TCallee?>(1)).Add(callee);
    }

    public void Remove(TCallee? callee)
    {
        if (callee is null || m_calleeList is null)
        {
            return;
        }

        var comparer = EqualityComparer<TCallee>.Default;
        if (m_depth == 0)
        {
            for (int i = 0; i < m_calleeList.Count; i++)
            {
                if (m_calleeList[i] is { } entry && comparer.Equals(entry, callee))
                {
                    m_calleeList.RemoveAt(i);
                    return;
                }
            }

            return;
        }

        for (int i = 0; i < m_calleeList.Count; i++)
        {
            if (m_calleeList[i] is { } entry && comparer.Equals(entry, callee))
            {
                m_calleeList[i] = null;
                if (m_sparseIndex == 0 || i + 1 < m_sparseIndex)
                {
                    m_sparseIndex = i + 1;
                }
            }
        }
    }

    /// <summary>Calls one listener with the dispatch's arguments; a struct, so a dispatch allocates nothing.</summary>
    protected interface ICalleeInvoker
    {
        void Call(TCallee callee);
    }

    /// <summary>
    /// Calls every entry in order, reading the count afresh before each step so that listeners
    /// added meanwhile run too. A listener that throws is reported and the next one runs.
    /// </summary>
    protected void Dispatch<TInvoker>(ref TInvoker invoker)
        where TInvoker : struct, ICalleeInvoker
    {
        var list = m_calleeList;
        if (list is null)
        {
            return;
        }

        m_depth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var callee = list[i];
                if (callee is null)
                {
                    continue;
                }

                try
                {
                    invoker.Call(callee);
                }
                catch (Exception ex)
                {
                    NDebug.LogException(ex);
                }
            }
        }
        finally
        {
            EndDispatch();
        }
    }

    private void EndDispatch()
    {
        m_depth--;
        if (m_depth != 0 || m_sparseIndex <= 0)
        {
            return;
        }

        var list = m_calleeList;
        if (list is { Count: > 0 })
        {
            Compact(list, m_sparseIndex - 1);
        }

        m_sparseIndex = 0;
    }

    private static void Compact(List<TCallee?> list, int from)
    {
        int write = from;
        while (write < list.Count && list[write] is not null)
        {
            write++;
        }

        for (int read = write + 1; read < list.Count; read++)
        {
            if (list[read] is { } entry)
            {
                list[write++] = entry;
            }
        }

        if (write < list.Count)
        {
            list.RemoveRange(write, list.Count - write);
        }
    }
}
