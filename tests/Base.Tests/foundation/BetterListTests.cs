public sealed class BetterListTests
{
    // Arrays are pooled per element type for the whole process, so each case that depends on
    // an empty pool uses an element type of its own.
    private readonly record struct FirstAdd(int V);
    private readonly record struct Doubling(int V);
    private readonly record struct LargeReserve(int V);
    private readonly record struct Trimmed(int V);
    private readonly record struct Reused(int V);
    private readonly record struct Cleaned(int V);

    private readonly record struct Keyed(int Key, int Order);

    [Fact]
    public void Growth_starts_at_32_and_doubles()
    {
        var list = new BetterList<FirstAdd>();
        list.Add(new FirstAdd(1));
        Assert.Equal(32, list.buffer!.Length);

        var doubling = new BetterList<Doubling>();
        for (int i = 0; i < 33; i++)
        {
            doubling.Add(new Doubling(i));
        }

        Assert.Equal(64, doubling.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 33), doubling.Select(d => d.V));
    }

    [Fact]
    public void A_large_reserve_is_twice_the_request_rounded_down_to_64()
    {
        var list = new BetterList<LargeReserve>();

        list.Reserve(100);

        Assert.Equal(192, list.buffer!.Length);
    }

    [Fact]
    public void Trim_leaves_an_exact_array_and_pools_the_old_one()
    {
        var list = new BetterList<Trimmed>();
        for (int i = 0; i < 10; i++)
        {
            list.Add(new Trimmed(i));
        }

        var old = list.buffer!;
        list.Trim();

        Assert.Equal(10, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 10), list.Select(t => t.V));
        var next = new BetterList<Trimmed>();
        next.Add(new Trimmed(99));
        Assert.Same(old, next.buffer);
    }

    [Fact]
    public void Growing_takes_the_shortest_free_array_that_is_long_enough()
    {
        var small = new BetterList<Reused>(32);
        var large = new BetterList<Reused>(256);
        var smallArray = small.buffer!;
        var largeArray = large.buffer!;
        small.Release();
        large.Release();
        Assert.Null(small.buffer);

        var wantsForty = new BetterList<Reused>(40);
        var wantsAny = new BetterList<Reused>();
        wantsAny.Add(default);

        Assert.Same(largeArray, wantsForty.buffer);
        Assert.Same(smallArray, wantsAny.buffer);
    }

    [Fact]
    public void Free_arrays_of_odd_lengths_are_reclaimed_but_power_of_two_ones_are_kept()
    {
        var list = new BetterList<Cleaned>();
        for (int i = 0; i < 10; i++)
        {
            list.Add(new Cleaned(i));
        }

        var thirtyTwo = list.buffer!;
        list.Trim();
        var ten = list.buffer!;
        list.Release();

        // Every bucket lookup visits one bucket; a few rounds reach them all.
        for (int i = 0; i < 8; i++)
        {
            new BetterList<Cleaned>(64).Release();
        }

        var again = new BetterList<Cleaned>();
        for (int i = 0; i < 10; i++)
        {
            again.Add(new Cleaned(i));
        }

        Assert.Same(thirtyTwo, again.buffer);
        again.Trim();
        Assert.NotSame(ten, again.buffer);
        Assert.Equal(10, again.buffer!.Length);
    }

    [Fact]
    public void ToArray_of_an_empty_list_gives_none_and_leaves_no_buffer()
    {
        var list = new BetterList<int>(8);

        Assert.Null(list.ToArray());
        Assert.Null(list.buffer);
    }

    [Fact]
    public void ToArray_returns_the_trimmed_buffer_itself()
    {
        var list = new BetterList<int>();
        list.Add(1);
        list.Add(2);

        var array = list.ToArray();

        Assert.Same(list.buffer, array);
        Assert.Equal([1, 2], array!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Sorting_fewer_than_two_elements_compares_nothing(int count)
    {
        var list = new BetterList<int>();
        for (int i = 0; i < count; i++)
        {
            list.Add(i);
        }

        int comparisons = 0;
        list.Sort((a, b) => { comparisons++; return a - b; });

        Assert.Equal(0, comparisons);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(7, 2)]
    [InlineData(50, 3)]
    [InlineData(300, 4)]
    [InlineData(300, 300)]
    public void Sort_orders_like_a_stable_sort(int count, int distinctKeys)
    {
        var random = new Random(count * 31 + distinctKeys);
        var items = Enumerable.Range(0, count).Select(i => new Keyed(random.Next(distinctKeys), i)).ToArray();
        var list = new BetterList<Keyed>();
        list.AddRange(items, items.Length);

        list.Sort((a, b) => a.Key - b.Key);

        Assert.Equal(items.OrderBy(k => k.Key), list);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(100)]
    public void RemoveAt_outside_the_elements_does_nothing(int index)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        list.RemoveAt(index);

        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void Removing_clears_the_vacated_slot()
    {
        var list = new BetterList<string>();
        list.AddRange(new[] { "a", "b", "c", "d" }, 4);

        list.RemoveAt(1);
        Assert.True(list.Remove("c"));
        Assert.False(list.Remove("zz"));
        string popped = list.Pop();

        Assert.Equal("d", popped);
        Assert.Equal(["a"], list);
        Assert.All(list.buffer!.Skip(1).Take(3), Assert.Null);
    }

    [Fact]
    public void Pop_on_an_empty_list_gives_the_default()
    {
        Assert.Null(new BetterList<string>().Pop());
        Assert.Equal(0, new BetterList<int>(4).Pop());
    }

    [Theory]
    [InlineData(-1, new[] { 1, 2, 3, 9 })]
    [InlineData(3, new[] { 1, 2, 3, 9 })]
    [InlineData(50, new[] { 1, 2, 3, 9 })]
    [InlineData(0, new[] { 9, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 9, 3 })]
    public void Insert_places_inside_the_elements_and_appends_otherwise(int index, int[] expected)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        list.Insert(index, 9);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void Insert_into_a_full_buffer_grows_it()
    {
        var list = new BetterList<int>();
        list.AddRange(Enumerable.Range(0, 32).ToArray(), 32);

        list.Insert(0, -1);

        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(-1, 33), list);
    }

    [Theory]
    [InlineData(0, 0, 2, new[] { 7, 8, 1, 2, 3 })]
    [InlineData(1, 1, 2, new[] { 1, 8, 9, 2, 3 })]
    [InlineData(3, 0, 3, new[] { 1, 2, 3, 7, 8, 9 })]
    [InlineData(1, 0, 0, new[] { 1, 2, 3 })]
    public void InsertRange_copies_the_requested_part_of_the_source(int index, int sourceStart, int rangeCount, int[] expected)
    {
        var list = new BetterList<int>();
        list.AddRange(new List<int> { 1, 2, 3 }, 3);

        list.InsertRange(index, sourceStart, new[] { 7, 8, 9 }, rangeCount);

        Assert.Equal(expected, list);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    public void InsertRange_with_bad_indices_fails_before_changing_anything(int index, int sourceStart)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(index, sourceStart, new[] { 7, 8, 9 }, 3));

        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void InsertRange_with_no_source_does_nothing()
    {
        var list = new BetterList<int>();

        list.InsertRange(5, null, 3);

        Assert.Null(list.buffer);
    }

    [Fact]
    public void Resize_keeps_old_slot_contents_and_rejects_a_negative_size()
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);
        list.Clear();

        list.Resize(2);

        Assert.Equal([1, 2], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Resize(-1));
        Assert.Equal(2, list.size);
    }

    [Fact]
    public void Enumeration_follows_the_size_as_it_changes_and_cannot_restart()
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3, 4 }, 4);
        var seen = new List<int>();

        foreach (int item in list)
        {
            seen.Add(item);
            if (item == 1)
            {
                list.RemoveAt(list.size - 1);
            }
        }

        Assert.Equal([1, 2, 3], seen);
        Assert.Empty(new BetterList<int>());
        var enumerator = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void Lookups_find_elements_with_the_element_equality()
    {
        var list = new BetterList<string>();
        Assert.False(list.Contains("a"));
        Assert.Equal(-1, list.IndexOf("a"));

        list.AddRange(new[] { "a", "b", "a" }, 3);
        list.Pop();

        Assert.True(list.Contains(new string('b', 1)));
        Assert.Equal(0, list.IndexOf("a"));
        Assert.Equal(-1, list.IndexOf("c"));
        list.GetRef(1) = "z";
        Assert.Equal("z", list[1]);
    }
}
