/// <summary>
/// Checks that ObjectPool creates an object only when none is free, runs its hooks on Get and
/// Release, and keeps countAll equal to countActive plus countInactive, also after Clear.
/// </summary>
public sealed class ObjectPoolTests
{
    private sealed class Item
    {
        public int Gets;
        public int Releases;
    }

    [Fact]
    public void GetCreatesOnlyWhenEmptyAndRunsTheHooks()
    {
        var pool = new ObjectPool<Item>(i => i.Gets++, i => i.Releases++, capacity: 4);

        var first = pool.Get();
        Assert.Equal((1, 1, 0), (pool.countAll, pool.countActive, pool.countInactive));

        pool.Release(first);
        Assert.Equal((1, 0, 1), (pool.countAll, pool.countActive, pool.countInactive));

        var again = pool.Get();
        Assert.Same(first, again);
        Assert.Equal((2, 1), (again.Gets, again.Releases));
        Assert.Equal(1, pool.countAll);
    }

    [Fact]
    public void ClearForgetsTheFreeObjectsButKeepsCountingThoseStillOut()
    {
        var pool = new ObjectPool<Item>();
        var items = Enumerable.Range(0, 5).Select(_ => pool.Get()).ToArray();
        pool.Release(items[0]);
        pool.Release(items[1]);

        pool.Clear();

        // Five were created and two returned. Clear takes those two out of the total as well,
        // which leaves the three still out.
        Assert.Equal((3, 3, 0), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.DoesNotContain(pool.Get(), items);
    }
}
