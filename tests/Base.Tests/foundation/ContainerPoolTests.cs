/*
 * Runs one set of tests over the list, hash set and queue pools by wrapping the static members of
 * each in a PoolCase of delegates. The pools are static, so their counts and free stacks outlive a
 * test; each test therefore starts with Dispose, which empties the stack and zeroes the count. Get
 * raises the count and Release lowers it, and Dispose reads its sign: above zero, containers are
 * still out; below zero, more came back than were rented. EngineLog.Capture is opened only after
 * that first Dispose, so leftovers of an earlier test are not recorded.
 */
using Engine;

public sealed class ContainerPoolTests
{
    /// <summary>One of the three container pools, seen through the operations every pool has.</summary>
    public sealed record PoolCase(
        string Name,
        string OutstandingText,
        string ForeignText,
        Func<object> Get,
        Action<object> Release,
        Action Dispose,
        Func<int> AllocCount,
        Func<int> FreeCount,
        Func<object, int> ItemCount,
        Action<object> AddItem)
    {
        /// <summary>
        /// The ToString generated for a record would print every property, delegates included, as
        /// the test argument.
        /// </summary>
        public override string ToString() => Name;
    }

    private static readonly string sm_itemName = typeof(int).FullName!;

    /// <summary>
    /// Each read builds new cases, but their delegates reach the same static pools for int. In the
    /// expected texts {0} takes the item type and {1} the number of containers still out.
    /// </summary>
    public static TheoryData<PoolCase> Pools => new()
    {
        new PoolCase(
            "ListPool",
            "ListPool<{0}>可能有分配的对象{1}没有被释放,或者异常中断了程序",
            "可能有不属于ListPool<{0}>的对象被放入池,或者异常中断了程序",
            () => ListPool<int>.Get(),
            c => ListPool<int>.Release((List<int>)c),
            ListPool<int>.Dispose,
            () => ListPool<int>.allocCount,
            () => ListPool<int>.ListStack.Count,
            c => ((List<int>)c).Count,
            c => ((List<int>)c).Add(7)),
        new PoolCase(
            "HashSetPool",
            "HashSetPool<{0}>可能有分配的对象{1}没有被释放,或者异常中断了程序",
            "可能有不属于HashSetPool<{0}>的对象被放入池,或者异常中断了程序",
            () => HashSetPool<int>.Get(),
            c => HashSetPool<int>.Release((HashSet<int>)c),
            HashSetPool<int>.Dispose,
            () => HashSetPool<int>.allocCount,
            () => HashSetPool<int>.SetStack.Count,
            c => ((HashSet<int>)c).Count,
            c => ((HashSet<int>)c).Add(7)),
        new PoolCase(
            "QueuePool",
            "QueuePool<{0}>可能有分配的对象{1}没有被释放,或者异常中断了程序",
            "可能有不属于QueuePool<{0}>的对象被放入池,或者异常中断了程序",
            () => QueuePool<int>.Get(),
            c => QueuePool<int>.Release((Queue<int>)c),
            QueuePool<int>.Dispose,
            () => QueuePool<int>.allocCount,
            () => QueuePool<int>.SetStack.Count,
            c => ((Queue<int>)c).Count,
            c => ((Queue<int>)c).Enqueue(7)),
    };

    [Theory]
    [MemberData(nameof(Pools))]
    public void ARentedContainerIsReusedAndComesBackEmpty(PoolCase pool)
    {
        pool.Dispose();
        var first = pool.Get();
        // Leaves an item inside, so that the empty container rented next proves the pool cleared
        // it.
        pool.AddItem(first);
        pool.Release(first);

        var second = pool.Get();

        Assert.Same(first, second);
        Assert.Equal(0, pool.ItemCount(second));
        // The count went 1, 0, 1, so only the second rent is outstanding.
        Assert.Equal(1, pool.AllocCount());
        pool.Release(second);
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void HandingTheSameContainerBackTwiceIsLoggedAndChangesNothing(PoolCase pool)
    {
        pool.Dispose();
        var container = pool.Get();
        pool.Release(container);
        // Fills the container while it already lies in the pool. The item count of 0 below shows
        // that Release empties it even when it refuses the return.
        pool.AddItem(container);
        using var cap = EngineLog.Capture();

        pool.Release(container);

        Assert.Equal(["重复释放对象"], cap.Messages(LogSeverity.Error));
        Assert.Equal(0, pool.AllocCount());
        Assert.Equal(1, pool.FreeCount());
        Assert.Equal(0, pool.ItemCount(container));
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void DisposeReportsContainersStillOutAndStartsCountingAfresh(PoolCase pool)
    {
        pool.Dispose();
        var rented = new[] { pool.Get(), pool.Get(), pool.Get() };
        using var cap = EngineLog.Capture();

        pool.Dispose();

        Assert.Equal([string.Format(pool.OutstandingText, sm_itemName, 3)], cap.Messages(LogSeverity.Warning));
        Assert.Equal(0, pool.AllocCount());
        Assert.Equal(0, pool.FreeCount());

        // Dispose has already forgotten these three, so each return takes the count one further
        // below zero, down to -3.
        foreach (var container in rented)
        {
            pool.Release(container);
        }

        Assert.Equal(-3, pool.AllocCount());
        // Clears the -3 from the static count.
        pool.Dispose();
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void AContainerThatNeverCameFromThePoolIsTakenAndShowsInTheLeakCheck(PoolCase pool)
    {
        pool.Dispose();
        // Renting and then disposing leaves a container the pool no longer counts, which serves as
        // one that came from elsewhere.
        var foreign = pool.Get();
        pool.Dispose();
        using var cap = EngineLog.Capture();

        pool.Release(foreign);
        Assert.Equal(-1, pool.AllocCount());
        // The return itself is silent; only the next Dispose reports it, going by the negative
        // count.
        Assert.Empty(cap.Entries);

        pool.Dispose();

        Assert.Equal([string.Format(pool.ForeignText, sm_itemName)], cap.Messages(LogSeverity.Warning));
        Assert.Equal(0, pool.AllocCount());
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void ABalancedPoolPassesTheLeakCheckSilently(PoolCase pool)
    {
        pool.Dispose();
        pool.Release(pool.Get());
        using var cap = EngineLog.Capture();

        pool.Dispose();

        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void RentingAndReturningFromManyThreadsKeepsTheCountAndTheStackSound()
    {
        ListPool<int>.Dispose();
        using var cap = EngineLog.Capture();

        // Eight workers make 160,000 rents and returns on one pool. A lost update would leave the
        // count off zero, and a list given to two workers at once would show up as a logged double
        // return or a repeated stack entry.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20000; i++)
            {
                var list = ListPool<int>.Get();
                list.Add(i);
                ListPool<int>.Release(list);
            }
        });

        Assert.Equal(0, ListPool<int>.allocCount);
        Assert.Empty(cap.Entries);
        var free = ListPool<int>.ListStack.ToArray();
        // A list lying in the stack twice would make the distinct count smaller than the length.
        Assert.Equal(free.Length, free.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Theory]
    [InlineData(10, 100, 100)]
    [InlineData(200, 100, 200)]
    public void GetWithACapacityRaisesAPooledListButNeverLowersIt(int pooledCapacity, int requested, int expected)
    {
        ListPool<int>.Dispose();
        // Once Dispose has emptied the stack, this list is the only one pooled, so the Get below
        // has to return it.
        var pooled = new List<int>(pooledCapacity);
        ListPool<int>.Release(pooled);

        var list = ListPool<int>.Get(requested);

        Assert.Same(pooled, list);
        // A pooled capacity of 10 is raised to the requested 100, while a pooled 200 stays at 200
        // and is not trimmed.
        Assert.Equal(expected, list.Capacity);
    }

    [Fact]
    public void GetWithACollectionFillsAPooledContainer()
    {
        ListPool<int>.Dispose();
        HashSetPool<int>.Dispose();
        ListPool<int>.Release(ListPool<int>.Get());
        HashSetPool<int>.Release(HashSetPool<int>.Get());

        var list = ListPool<int>.Get([3, 1, 3]);
        var set = HashSetPool<int>.Get([3, 1, 3]);

        Assert.Equal([3, 1, 3], list);
        // The set drops the repeated 3, and sorting keeps the check independent of the set's own
        // enumeration order.
        Assert.Equal([1, 3], set.Order());
        ListPool<int>.Release(list);
        HashSetPool<int>.Release(set);
    }

    [Fact]
    public void AListBlockDisposedTwiceIsOneDoubleReturn()
    {
        ListPool<int>.Dispose();
        var block = new ListPoolBlock<int>(16);
        Assert.True(block.Value.Capacity >= 16);
        using var cap = EngineLog.Capture();

        block.Dispose();
        // The block does not swallow a second Dispose: it reaches the pool, which logs it and
        // leaves the count at 0.
        block.Dispose();

        Assert.Equal(["重复释放对象"], cap.Messages(LogSeverity.Error));
        Assert.Equal(0, ListPool<int>.allocCount);
    }
}
