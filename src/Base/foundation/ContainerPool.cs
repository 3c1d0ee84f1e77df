using Engine;

/// <summary>
/// The core of <see cref="ListPool{T}"/>, <see cref="HashSetPool{T}"/> and <see cref="QueuePool{T}"/>:
/// a free stack that is also the lock, the count of containers out, the guard against handing a
/// container back twice, and the leak check. Each pool says how to make, refill and empty its containers.
/// </summary>
internal sealed class ContainerPool<TContainer>
    where TContainer : class
{
    private readonly string mPoolName;
    private readonly Type mElementType;
    private readonly Action<TContainer> mEmpty;

    public ContainerPool(string poolName, Type elementType, Action<TContainer> empty)
    {
        mPoolName = poolName;
        mElementType = elementType;
        mEmpty = empty;
    }

    /// <summary>The containers handed back and not rented again.</summary>
    public Stack<TContainer> Free { get; } = new();

    /// <summary>Containers rented minus containers handed back since first use or the last <see cref="Dispose"/>; may go negative.</summary>
    public int AllocCount { get; private set; }

    /// <summary>
    /// A free container given <paramref name="argument"/> by <paramref name="refill"/>, or a new one
    /// from <paramref name="make"/>. Pass static lambdas, so that renting allocates nothing.
    /// </summary>
    public TContainer Rent<TArgument>(TArgument argument, Func<TArgument, TContainer> make, Action<TContainer, TArgument>? refill)
    {
        lock (Free)
        {
            TContainer container;
            if (Free.Count > 0)
            {
                container = Free.Pop();
                refill?.Invoke(container, argument);
            }
            else
            {
                container = make(argument);
            }

            AllocCount++;
            return container;
        }
    }

    /// <summary>Empties the container and keeps it for the next renter. One that never came from the pool is accepted.</summary>
    public void Release(TContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        lock (Free)
        {
            mEmpty(container);
            if (IsFree(container))
            {
                EngineLog.Error("重复释放对象");
                return;
            }

            Free.Push(container);
            AllocCount--;
        }
    }

    /// <summary>Checks for leaks, drops every free container and starts counting afresh.</summary>
    public void Dispose()
    {
        lock (Free)
        {
            CheckObjectLeak();
            Free.Clear();
            AllocCount = 0;
        }
    }

    public bool CheckObjectLeak()
    {
        if (AllocCount == 0)
        {
            return true;
        }

        string typeName = mElementType.FullName ?? mElementType.Name;
        EngineLog.Warning(AllocCount > 0
            ? $"{mPoolName}<{typeName}>可能有分配的对象{AllocCount}没有被释放,或者异常中断了程序"
            : $"可能有不属于{mPoolName}<{typeName}>的对象被放入池,或者异常中断了程序");
        return false;
    }

    private bool IsFree(TContainer container)
    {
        // Identity, not equality: two empty containers may well compare equal.
        foreach (var free in Free)
        {
            if (ReferenceEquals(free, container))
            {
                return true;
            }
        }

        return false;
    }
}
