/*
 * Checks list helpers that change the list in place and report what they removed, as a count or a
 * bool. Most take a predicate plus a separate argument handed on to it, so static lambdas work
 * without capturing anything. Ordered removal keeps the sequence of the remaining items, while
 * unordered removal moves items from the end into the holes.
 */
using Engine;

public sealed class GenericUtilTests : FrameworkFixture
{
    private static readonly Func<int, int, bool> IsMultipleOf = static (item, divisor) => item % divisor == 0;

    [Fact]
    public void RemovingAllMatchesKeepsTheOrderOfTheRest()
    {
        var list = new List<int> { 1, 2, 3, 4, 5, 6, 7 };

        Assert.Equal(3, GenericUtil.RemoveAll(list, 2, IsMultipleOf));

        Assert.Equal(new[] { 1, 3, 5, 7 }, list);
    }

    [Fact]
    public void UnorderedRemovalFillsHolesFromTheEndAndChecksWhatItMoved()
    {
        var list = new List<int> { 2, 1, 4, 3, 6 };

        Assert.Equal(3, GenericUtil.RemoveAllUnordered(list, 2, IsMultipleOf));

        // The hole left by 2 cannot take 6 from the end, as 6 matches too, so it takes 3. Then 1
        // stays, and 4 goes without leaving a hole.
        Assert.Equal(new[] { 3, 1 }, list);
    }

    [Fact]
    public void RemovingNullsAlsoRemovesDestroyedObjects()
    {
        var alive = new SceneObject("alive");
        var destroyed = new SceneObject("destroyed");
        // The variable still holds a reference afterwards, so a plain reference check for null
        // would miss this object.
        EngineObject.DestroyImmediate(destroyed);
        var list = new List<SceneObject?> { null, alive, destroyed, null };
        // Copied before the first removal changes the list, so both helpers get the same four
        // entries.
        var unordered = new List<SceneObject?>(list);

        Assert.Equal(3, GenericUtil.RemoveAllNull(list));
        Assert.Equal(3, GenericUtil.RemoveAllNullUnordered(unordered));

        Assert.Equal(new[] { alive }, list);
        Assert.Equal(new[] { alive }, unordered);
    }

    [Fact]
    public void FirstAndLastRemovalTakeOneMatchFromTheirEnd()
    {
        var list = new List<int> { 2, 3, 4, 5, 6 };

        Assert.True(GenericUtil.RemoveFirstOf(list, 2, IsMultipleOf));
        Assert.True(GenericUtil.RemoveLastOf(list, 2, IsMultipleOf));
        // By now 2 and 6 are gone from the two ends, while 4 stays although it matches. No
        // multiple of 7 is left, so this returns false and removes nothing.
        Assert.False(GenericUtil.RemoveFirstOf(list, 7, IsMultipleOf));

        Assert.Equal(new[] { 3, 4, 5 }, list);
    }

    [Theory]
    [InlineData(2, new[] { 1, 2 })]
    [InlineData(5, new[] { 1, 2, 3, 9, 9 })]
    [InlineData(0, new int[0])]
    public void ResizeCutsOrPadsWithTheValue(int size, int[] expected)
    {
        var list = new List<int> { 1, 2, 3 };

        GenericUtil.Resize(list, size, 9);

        Assert.Equal(expected, list);
    }

    [Fact]
    public void PopAndFindGiveTheDefaultWhenThereIsNothing()
    {
        var list = new List<string> { "a", "b" };

        Assert.Equal("b", GenericUtil.Pop(list));
        Assert.Equal("a", GenericUtil.Pop(list));
        // The list is empty from here on, so Pop must return null and not throw, and Find has
        // nothing to search.
        Assert.Null(GenericUtil.Pop(list));
        Assert.Null(GenericUtil.Find(list, "x", static (s, x) => s == x));
        Assert.Equal(-1, GenericUtil.FindIndex(new[] { 1, 2 }, 3));
        Assert.Equal(1, GenericUtil.FindIndex(new[] { 1, 2, 2 }, 2));
    }
}
