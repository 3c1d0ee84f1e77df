/// <summary>
/// Checks BetterList, a growable list that exposes its backing array as buffer and its element
/// count as size. Arrays that a list gives up, through Trim or Release, go to a pool from which
/// later lists of the same element type draw, so the growth and pooling tests compare array
/// identity as well as contents. The other tests fix the edge cases of sorting, inserting,
/// removing, resizing and enumerating, where out-of-range input is ignored by some methods and
/// rejected by others.
/// </summary>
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

    /// <summary>
    /// Order records the starting position, so elements with equal keys remain distinguishable and
    /// a sort that swaps them is noticed.
    /// </summary>
    private readonly record struct Keyed(int Key, int Order);

    [Fact]
    public void GrowthStartsAt32AndDoubles()
    {
        var list = new BetterList<FirstAdd>();
        list.Add(new FirstAdd(1));
        Assert.Equal(32, list.buffer!.Length);

        var doubling = new BetterList<Doubling>();
        // The first 32 elements fit the starting array; the 33rd forces it to double to 64.
        for (int i = 0; i < 33; i++)
        {
            doubling.Add(new Doubling(i));
        }

        Assert.Equal(64, doubling.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 33), doubling.Select(d => d.V));
    }

    [Fact]
    public void ALargeReserveIsTwiceTheRequestRoundedDownTo64()
    {
        var list = new BetterList<LargeReserve>();

        list.Reserve(100);

        // Twice 100 is 200, and the largest multiple of 64 not above that is 192.
        Assert.Equal(192, list.buffer!.Length);
    }

    [Fact]
    public void TrimLeavesAnExactArrayAndPoolsTheOldOne()
    {
        var list = new BetterList<Trimmed>();
        for (int i = 0; i < 10; i++)
        {
            list.Add(new Trimmed(i));
        }

        // Ten adds leave an array of 32, so the trim has to move to another one and can give this
        // one up.
        var old = list.buffer!;
        list.Trim();

        Assert.Equal(10, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(0, 10), list.Select(t => t.V));
        var next = new BetterList<Trimmed>();
        next.Add(new Trimmed(99));
        // The new list would otherwise allocate; getting the same array shows that Trim put it
        // into the pool.
        Assert.Same(old, next.buffer);
    }

    [Fact]
    public void GrowingTakesTheShortestFreeArrayThatIsLongEnough()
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

        // The free array of 32 is too short for 40, so the one of 256 is used despite its size.
        // The 32 is then left for the list that needs only the starting length.
        Assert.Same(largeArray, wantsForty.buffer);
        Assert.Same(smallArray, wantsAny.buffer);
    }

    [Fact]
    public void FreeArraysOfOddLengthsAreReclaimedButPowerOfTwoOnesAreKept()
    {
        var list = new BetterList<Cleaned>();
        for (int i = 0; i < 10; i++)
        {
            list.Add(new Cleaned(i));
        }

        var thirtyTwo = list.buffer!;
        // Trim pools the array of 32 and Release below pools the one of 10, so the pool holds one
        // array of each kind before the cleaning rounds.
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
        // This trim needs length 10 again. A different array shows that the released one was
        // dropped from the pool, while the one of 32 was still there to be reused above.
        Assert.NotSame(ten, again.buffer);
        Assert.Equal(10, again.buffer!.Length);
    }

    [Fact]
    public void ToArrayOfAnEmptyListGivesNoneAndLeavesNoBuffer()
    {
        var list = new BetterList<int>(8);

        Assert.Null(list.ToArray());
        // The array reserved by the constructor is given up too, so callers must expect null both
        // as the result and in buffer.
        Assert.Null(list.buffer);
    }

    [Fact]
    public void ToArrayReturnsTheTrimmedBufferItself()
    {
        var list = new BetterList<int>();
        list.Add(1);
        list.Add(2);

        var array = list.ToArray();

        // No copy is made: the caller and the list share the array, so a write through one shows
        // in the other.
        Assert.Same(list.buffer, array);
        Assert.Equal([1, 2], array!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void SortingFewerThanTwoElementsComparesNothing(int count)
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
    public void SortOrdersLikeAStableSort(int count, int distinctKeys)
    {
        // The seed depends only on the case, so a failing case repeats with the same keys.
        var random = new Random(count * 31 + distinctKeys);
        var items = Enumerable.Range(0, count).Select(i => new Keyed(random.Next(distinctKeys), i)).ToArray();
        var list = new BetterList<Keyed>();
        list.AddRange(items, items.Length);

        // Keys lie between 0 and distinctKeys - 1, so the subtraction cannot overflow. With one
        // distinct key each comparison gives 0 and the order must not change.
        list.Sort((a, b) => a.Key - b.Key);

        // OrderBy is a stable sort and serves as the reference; record equality compares Order as
        // well as Key.
        Assert.Equal(items.OrderBy(k => k.Key), list);
    }

    /// <summary>
    /// Index 3 is the first one past the three elements, so the limit is the size.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(100)]
    public void RemoveAtOutsideTheElementsDoesNothing(int index)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        list.RemoveAt(index);

        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void RemovingClearsTheVacatedSlot()
    {
        var list = new BetterList<string>();
        list.AddRange(new[] { "a", "b", "c", "d" }, 4);

        // The list goes from a b c d to a c d, then to a d, and the pop takes d, which leaves a.
        list.RemoveAt(1);
        Assert.True(list.Remove("c"));
        Assert.False(list.Remove("zz"));
        string popped = list.Pop();

        Assert.Equal("d", popped);
        Assert.Equal(["a"], list);
        // Slots 1 to 3 must be null, or the buffer would keep removed objects alive.
        Assert.All(list.buffer!.Skip(1).Take(3), Assert.Null);
    }

    [Fact]
    public void PopOnAnEmptyListGivesTheDefault()
    {
        // The first list has never had a buffer and the second has one without elements; both take
        // the same way out.
        Assert.Null(new BetterList<string>().Pop());
        Assert.Equal(0, new BetterList<int>(4).Pop());
    }

    /// <summary>
    /// Only indices 0 to size - 1 insert in place; a negative or too large index appends without an
    /// error.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1, 2, 3, 9 })]
    [InlineData(3, new[] { 1, 2, 3, 9 })]
    [InlineData(50, new[] { 1, 2, 3, 9 })]
    [InlineData(0, new[] { 9, 1, 2, 3 })]
    [InlineData(2, new[] { 1, 2, 9, 3 })]
    public void InsertPlacesInsideTheElementsAndAppendsOtherwise(int index, int[] expected)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        list.Insert(index, 9);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void InsertIntoAFullBufferGrowsIt()
    {
        var list = new BetterList<int>();
        list.AddRange(Enumerable.Range(0, 32).ToArray(), 32);

        list.Insert(0, -1);

        Assert.Equal(64, list.buffer!.Length);
        Assert.Equal(Enumerable.Range(-1, 33), list);
    }

    /// <summary>
    /// The arguments are target index, start in the source, source and count. In the second case
    /// index 1, start 1 and count 2 put 8 and 9 between 1 and 2. An index equal to the size
    /// appends.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, new[] { 7, 8, 1, 2, 3 })]
    [InlineData(1, 1, 2, new[] { 1, 8, 9, 2, 3 })]
    [InlineData(3, 0, 3, new[] { 1, 2, 3, 7, 8, 9 })]
    [InlineData(1, 0, 0, new[] { 1, 2, 3 })]
    public void InsertRangeCopiesTheRequestedPartOfTheSource(int index, int sourceStart, int rangeCount, int[] expected)
    {
        var list = new BetterList<int>();
        list.AddRange(new List<int> { 1, 2, 3 }, 3);

        list.InsertRange(index, sourceStart, new[] { 7, 8, 9 }, rangeCount);

        Assert.Equal(expected, list);
    }

    /// <summary>
    /// Unlike Insert, a bad index throws. The count is 3, so a start of 1 would need four source
    /// elements where there are three.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(4, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 1)]
    public void InsertRangeWithBadIndicesFailsBeforeChangingAnything(int index, int sourceStart)
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);

        Assert.Throws<ArgumentOutOfRangeException>(() => list.InsertRange(index, sourceStart, new[] { 7, 8, 9 }, 3));

        // The checks come before any shifting, so the caller still has the old list after the
        // exception.
        Assert.Equal([1, 2, 3], list);
    }

    [Fact]
    public void InsertRangeWithNoSourceDoesNothing()
    {
        var list = new BetterList<int>();

        // Index 5 is out of range for an empty list, but the missing source is noticed first, so
        // nothing is thrown or allocated.
        list.InsertRange(5, null, 3);

        Assert.Null(list.buffer);
    }

    [Fact]
    public void ResizeKeepsOldSlotContentsAndRejectsANegativeSize()
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3 }, 3);
        // Clear sets the size to zero but leaves the values in the array, so the resize below
        // brings 1 and 2 back.
        list.Clear();

        list.Resize(2);

        Assert.Equal([1, 2], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Resize(-1));
        // The rejected resize leaves the size at 2.
        Assert.Equal(2, list.size);
    }

    [Fact]
    public void EnumerationFollowsTheSizeAsItChangesAndCannotRestart()
    {
        var list = new BetterList<int>();
        list.AddRange(new[] { 1, 2, 3, 4 }, 4);
        var seen = new List<int>();

        foreach (int item in list)
        {
            seen.Add(item);
            if (item == 1)
            {
                // The enumerator compares with the current size at each step, so dropping the last
                // element during the loop means 4 is never reached, and no exception is thrown as
                // with List.
                list.RemoveAt(list.size - 1);
            }
        }

        Assert.Equal([1, 2, 3], seen);
        Assert.Empty(new BetterList<int>());
        var enumerator = list.GetEnumerator();
        Assert.Throws<NotSupportedException>(() => enumerator.Reset());
    }

    [Fact]
    public void LookupsFindElementsWithTheElementEquality()
    {
        var list = new BetterList<string>();
        // Lookups must also work before the first add, while the list has no buffer.
        Assert.False(list.Contains("a"));
        Assert.Equal(-1, list.IndexOf("a"));

        list.AddRange(new[] { "a", "b", "a" }, 3);
        list.Pop();

        // The string is built at run time to be a separate object, so it can only be found by
        // value.
        Assert.True(list.Contains(new string('b', 1)));
        Assert.Equal(0, list.IndexOf("a"));
        Assert.Equal(-1, list.IndexOf("c"));
        // GetRef returns a reference to the slot itself, so the assignment changes the list.
        list.GetRef(1) = "z";
        Assert.Equal("z", list[1]);
    }
}
