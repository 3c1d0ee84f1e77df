using Engine;

/// <summary>
/// What <see cref="ListPool{T}"/>, <see cref="HashSetPool{T}"/> and <see cref="QueuePool{T}"/> share:
/// the guard against handing a container back twice and the leak check. Callers hold their pool's lock.
/// </summary>
internal static class ContainerPoolRules
{
    /// <summary>True (and logged) when <paramref name="container"/> already sits in the free stack.</summary>
    public static bool IsDoubleRelease<TContainer>(Stack<TContainer> freeStack, TContainer container)
        where TContainer : class
    {
        // Identity, not equality: two empty containers may well compare equal.
        foreach (var free in freeStack)
        {
            if (ReferenceEquals(free, container))
            {
                EngineLog.Error("重复释放对象");
                return true;
            }
        }

        return false;
    }

    public static bool CheckObjectLeak(string poolName, Type elementType, int allocCount)
    {
        if (allocCount == 0)
        {
            return true;
        }

        string typeName = elementType.FullName ?? elementType.Name;
        EngineLog.Warning(allocCount > 0
            ? $"{poolName}<{typeName}>可能有分配的对象{allocCount}没有被释放,或者异常中断了程序"
            : $"可能有不属于{poolName}<{typeName}>的对象被放入池,或者异常中断了程序");
        return false;
    }
}
