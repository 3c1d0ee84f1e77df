/// <summary>
/// Pins how BufferPoolNodeList grows and inserts by reading its raw buffer next to its logical
/// size.
/// </summary>
public sealed class BufferPoolNodeListTests
{
    [Fact]
    public void CapacityStartsAtFourAndDoubles()
    {
        var list = new BufferPoolNodeList<int>();
        var lengths = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            list.Add(i);
            lengths.Add(list.buffer!.Length);
        }

        Assert.Equal([4, 4, 4, 4, 8, 8, 8, 8, 16], lengths);
        Assert.Equal(9, list.Count());
    }

    [Theory]
    [InlineData(0, new[] { 9, 1, 2, 3, 4 })]
    [InlineData(3, new[] { 1, 2, 3, 9, 4 })]
    [InlineData(4, new[] { 1, 2, 3, 4, 9 })]
    [InlineData(-1, new[] { 1, 2, 3, 4, 9 })]
    public void InsertShiftsInsideAndAppendsOutside(int index, int[] expected)
    {
        var list = new BufferPoolNodeList<int>();
        foreach (int v in new[] { 1, 2, 3, 4 })
        {
            list.Add(v);
        }

        // The four items fill the first buffer exactly, so this insert also has to make it grow.
        // Index 4, the current size, and -1 both append.
        list.Insert(index, 9);

        Assert.Equal(expected, list.buffer!.Take(list.size));
    }
}
