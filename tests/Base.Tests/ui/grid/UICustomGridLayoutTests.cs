/*
 * Checks where slots are placed, how a small ring of them serves a long list, and which events
 * trigger a new layout. In the standard scene a line is 110 units and the 500-high viewport needs
 * 6 lines of 3, so 18 slots show entry i in cell i mod 18. Tests fill the grid, scroll the content
 * or call Reposition, then read slot positions, the recorded fills and the Made and LayoutEnds
 * counters. Expected numbers follow from that line length, so changing GridScene's default cell,
 * gap or viewport shifts them throughout.
 */
using System.Numerics;
using Engine;

namespace UI.Tests;

/// <summary>Geometry, the ring of slots and scrolling of the custom grid.</summary>
public sealed class UICustomGridLayoutTests
{
    [Theory]
    // Vertical, 3 columns of 100 with gaps of 10, a 500-high viewport: ceil(500 / 110) + 1 = 6 lines, 18 slots.
    [InlineData(1, 3, 100f, 100f, 10f, 400f, 500f, 6, 18)]
    // Horizontal, 2 rows, cells 100 wide with gaps of 10, a 400-wide viewport: ceil(400 / 110) + 1 = 5 columns, 10 slots.
    [InlineData(0, 2, 100f, 50f, 10f, 400f, 500f, 5, 10)]
    // A viewport of exactly 5 lines still gets one more.
    [InlineData(1, 1, 100f, 100f, 0f, 400f, 500f, 6, 6)]
    // 400 columns of 6 lines would be 2,400 slots: the array stops at 1,000.
    [InlineData(1, 400, 1f, 100f, 0f, 400f, 500f, 6, 1000)]
    public void TheViewportDecidesTheLinesAndTheSlotArray(int constraint, int count, float cellX, float cellY, float gap, float viewX, float viewY, int maxCount, int slots)
    {
        using var g = new GridScene((UICustomGrid.Constraint)constraint, count, new Vector2(cellX, cellY), new Vector2(gap), new Vector2(viewX, viewY));

        // No entry has been added: the constructor's first frame alone sizes the array from the
        // viewport and the constraint.
        Assert.Equal((maxCount, slots), (g.Grid.MaxCount, g.Grid.GridItems!.Length));
    }

    [Theory]
    // entry, column-constraint (1) or row-constraint (0), expected slot cell, expected local position
    [InlineData(1, 0, 0, 0f, 0f)]
    [InlineData(1, 7, 7, 110f, -220f)]
    [InlineData(1, 2, 2, 220f, 0f)]
    [InlineData(1, 3, 3, 0f, -110f)]
    [InlineData(0, 0, 0, 0f, 0f)]
    [InlineData(0, 1, 1, 0f, -110f)]
    [InlineData(0, 5, 5, 220f, -110f)]
    [InlineData(0, 6, 6, 330f, 0f)]
    public void AnEntrySitsAtItsLineAndPosition(int constraint, int entry, int cell, float x, float y)
    {
        // Constraint 1 fills row by row across 3 columns, 0 fills column by column down 2 rows.
        // Entry 5 of the latter is in column 5 / 2 = 2 and row 1, hence (220, -110).
        using var g = new GridScene((UICustomGrid.Constraint)constraint, constraint == 1 ? 3 : 2);
        g.Fill(30);

        var slot = g.SlotShowing(entry)!;

        // Unscrolled, and with the entry below the ring's size, cell and entry number are equal.
        Assert.Equal(cell, slot.Index);
        Assert.Equal(new Vector3(x, y, 0f), slot.Transform.LocalPosition);
        Assert.Equal(new Vector2(100, 100), ((Engine.UI.UIRect)slot.Transform).SizeDelta);
    }

    [Fact]
    public void TheOffsetMovesEverySlotAndLengthensTheContent()
    {
        using var g = new GridScene(configure: grid => grid.Offset = new Vector2(20, 30));
        g.Fill(7);

        Assert.Equal(new Vector3(20f + 110f, -30f - 110f, 0f), g.SlotShowing(4)!.Transform.LocalPosition);
        // Seven entries in 3 columns need 3 lines, so the height is 30 + 330 = 360. The offset is
        // added once, at the start.
        Assert.Equal(30f + 110f * 3, g.Content.Rect.Height);
    }

    [Theory]
    // scrolled distance, entry, the ring cell that shows it: entry i is shown by cell i mod 18
    [InlineData(0f, 17, 17)]
    [InlineData(330f, 18, 0)]
    [InlineData(330f, 20, 2)]
    [InlineData(1100f, 47, 11)]
    [InlineData(1100f, 30, 12)]
    public void ScrollingHandsTheLinesThatLeftToTheLinesThatCome(float scrolled, int entry, int cell)
    {
        using var g = new GridScene();
        g.Fill(100);

        g.ScrollBy(scrolled);

        // Scrolled by 1100, ten lines have left and entry 30 leads. Cell 30 mod 18 = 12 shows it,
        // so the ring's start is no longer cell 0.
        Assert.Equal(cell, g.SlotShowing(entry)!.Index);
        Assert.Equal(18, g.LiveSlots);
        // Made still equals the ring's size, so the arriving entries reuse slots and no further
        // ones are created.
        Assert.Equal(18, g.Made);
    }

    [Fact]
    public void ScrollingToTheEndAndBackShowsEveryEntryWithTheSameEighteenSlots()
    {
        using var g = new GridScene();
        g.Fill(100);
        var seen = new HashSet<string?>();

        for (int step = 0; step < 80; step++)
        {
            // 80 steps of 50 ask for 4000 units, but 34 lines of 110 less the viewport leave 3240.
            // The view clamps at the end, so the same number of steps back surely reaches the top.
            g.ScrollBy(50f);
            foreach (var fill in g.Fills)
            {
                // Fills also holds the records of earlier steps; the set makes repeated entries
                // count once.
                seen.Add(fill.Data);
            }
        }

        Assert.Equal(100, seen.Count);
        for (int step = 0; step < 80; step++)
        {
            g.ScrollBy(-50f);
        }

        Assert.Equal(new Vector3(0, 0, 0), g.SlotShowing(0)!.Transform.LocalPosition);
        Assert.Equal((18, 18), (g.LiveSlots, g.Made));
    }

    [Theory]
    // distance in units, along the vertical (1) or horizontal (0) axis, whether the slots change
    [InlineData(1, 5f, false)]
    [InlineData(1, -5f, false)]
    [InlineData(1, 40f, true)]
    [InlineData(1, -40f, true)]
    [InlineData(0, 5f, false)]
    [InlineData(0, -5f, false)]
    [InlineData(0, 40f, true)]
    [InlineData(0, -40f, true)]
    public void OnlyAScrollOfMoreThanAboutAMinimumCellLaysOutAgain(int constraint, float distance, bool lays)
    {
        using var g = new GridScene((UICustomGrid.Constraint)constraint, 1, viewport: new Vector2(400, 400));
        g.Fill(200);
        // Starts away from both ends, so a move in either direction is not cut short by clamping.
        g.ScrollBy(1000f);
        var before = g.Grid.GridItems!.Select(s => s!.Transform.LocalPosition).ToArray();
        int changes = 0;
        // Attached after the 1000-unit scroll, so it counts just the calls caused by the distance
        // under test.
        g.Grid.OnValueChangedFunc = () => changes++;

        g.ScrollBy(distance);

        var after = g.Grid.GridItems!.Select(s => s!.Transform.LocalPosition).ToArray();
        Assert.Equal(lays, changes == 1);
        Assert.Equal(lays, !before.SequenceEqual(after) || g.Fills.Count > 0 && lays);
    }

    [Fact]
    public void AScrollBelowTheThresholdNeverLetsAGapOpen()
    {
        // 10,000 entries of one column: 0.01 of the range would be 11,000 units, a hundred lines.
        using var g = new GridScene(constraintCount: 1);
        g.Fill(10_000);

        for (int step = 0; step < 40; step++)
        {
            // Each step of 9 is too small to cause a layout by itself, so the distances must add
            // up: 40 steps make 360 units.
            g.ScrollBy(9f);
        }

        float scrolled = g.Content.LocalPosition.Y;
        int firstInView = (int)(scrolled / 110f);
        Assert.NotNull(g.SlotShowing(firstInView));
        // 360 / 110 gives entry 3 at the top and entry 7 at 770, still inside the view. The first
        // layout covers entries 0 to 5, so finding entry 7 proves that the grid has laid out
        // again.
        Assert.NotNull(g.SlotShowing(firstInView + 4));
    }

    [Fact]
    public void AddingManyEntriesLaysOutOnceSortedWithOneEndCallback()
    {
        using var g = new GridScene();

        for (int i = 0; i < 100; i++)
        {
            // Adds in reverse: card99 with weight 99 comes first and card0 with weight 0 last, so
            // the ascending order of fills must come from sorting.
            g.Grid.AddData(i + 1, GridScene.Name(99 - i), 99 - i, 0);
        }

        g.Frame();

        // Counts from the scene's construction, so the empty first frame has not reported an end
        // either.
        Assert.Equal(1, g.LayoutEnds);
        Assert.Equal(18, g.Fills.Count);
        Assert.Equal(Enumerable.Range(0, 18).Select(GridScene.Name), g.Fills.Select(f => f.Data));
        Assert.Equal(110f * 34, g.Content.Rect.Height);
    }

    [Theory]
    // ascending?, weights (weight0, weight1) in order of adding, expected order of entries
    [InlineData(true, new[] { 1, 5, 1, -1, 0, 7 }, new[] { 2, 0, 1 })]
    [InlineData(false, new[] { 1, 5, 1, -1, 0, 7 }, new[] { 1, 0, 2 })]
    [InlineData(true, new[] { -1, 0, 0, 0, 1, 0 }, new[] { 0, 1, 2 })]
    [InlineData(true, new[] { 0, int.MaxValue, 0, int.MinValue, 0, 0 }, new[] { 2, 0, 1 })]
    public void EntriesAreSortedByTheMajorThenTheUnsignedMinorWeight(bool ascending, int[] weights, int[] order)
    {
        using var g = new GridScene(configure: grid => grid.Small2Large = ascending);
        for (int i = 0; i < weights.Length / 2; i++)
        {
            g.Grid.AddData(i + 1, GridScene.Name(i), weights[2 * i], weights[2 * i + 1]);
        }

        g.Frame();

        // The major weight compares as signed, the minor as unsigned. In the first row entries 0
        // and 1 share major 1, and the minor -1 counts as 4294967295, so it sorts after 5.
        // Likewise int.MinValue counts as 2147483648, one more than int.MaxValue.
        Assert.Equal(order.Select(GridScene.Name), g.Grid.datas!.Select(d => (string?)d.Data));
    }

    [Fact]
    public void ASlotReplacedOnTheSameEntryIsNotFilledAgainUnlessAlwaysRefresh()
    {
        using var g = new GridScene();
        g.Fill(30);
        g.Fills.Clear();

        g.Grid.Reposition(-1f, -1f);
        // The same entries return to the same cells, so the layout moves slots without calling
        // RefreshFunc.
        Assert.Empty(g.Fills);

        g.Grid.AlwaysRefresh = true;
        g.Grid.Reposition(-1f, -1f);
        Assert.Equal(18, g.Fills.Count);
    }

    [Fact]
    public void ClearingLeavesNoSlotOnScreenAndTheNextEntriesRefreshEverything()
    {
        using var g = new GridScene();
        g.Fill(30);

        g.Grid.ClearData();
        // -1 rather than 0 marks a cleared grid; it is read here before the frame that hides the
        // slots.
        Assert.Equal(-1, g.Grid.dataCount);
        g.Frame();

        Assert.All(g.Grid.GridItems!, s => Assert.False(UICustomGrid.IsGridItemVisable(s)));
        g.Fills.Clear();
        g.Fill(2);
        // Cells 0 and 1 get card0 and card1 again, the entries they held before. They are filled
        // all the same, because clearing asks for a full refresh, and the layout then resets
        // RefreshAll.
        Assert.Equal(2, g.Fills.Count);
        Assert.False(g.Grid.RefreshAll);
        Assert.Equal(110f, g.Content.Rect.Height);
    }

    [Fact]
    public void RemovingAnEntryLaysTheRestOutAgain()
    {
        using var g = new GridScene();
        g.Fill(10);

        Assert.True(g.Grid.RemoveData(2, useAnim: false));
        // Id 2 is already gone, so a repeated removal returns false.
        Assert.False(g.Grid.RemoveData(2, useAnim: false));
        g.Frame();

        Assert.Equal(new Vector3(0f, 0f, 0f), g.SlotShowing(0)!.Transform.LocalPosition);
        // Entry names do not change with the index, so card2 is now found one place to the left,
        // in the second column.
        Assert.Equal(new Vector3(110f, 0f, 0f), g.SlotShowing(2)!.Transform.LocalPosition);
        Assert.Null(g.SlotShowing(1));
        Assert.Equal(9, g.Grid.GetDataCount());
        Assert.Equal(-1, g.Grid.GetDataIndex(2));
    }

    [Theory]
    // FocusID (start of view) or FocusID1 (end of view), entry id, expected content y
    [InlineData(true, 31, 1100f)]
    [InlineData(true, 1, 0f)]
    [InlineData(true, 100, 3740f - 500f)]
    [InlineData(false, 31, 110f * 11 - 10f - 500f)]
    [InlineData(false, 3, 0f)]
    public void AFocusedEntryIsScrolledToTheViewportsStartOrEnd(bool atStart, long id, float y)
    {
        using var g = new GridScene();
        g.Fill(100);

        if (atStart)
        {
            g.Grid.FocusID = id;
        }
        else
        {
            g.Grid.FocusID1 = id;
        }

        g.Grid.Reposition(-1f, -1f);

        Assert.Equal(y, g.Content.LocalPosition.Y, 0.5f);
        // A focus request is used up by the layout, so later layouts do not jump back to the
        // entry.
        Assert.Equal((0L, 0L), (g.Grid.FocusID, g.Grid.FocusID1));
        Assert.NotNull(g.SlotShowing((int)id - 1));
    }

    [Fact]
    public void TheSlotsComeFromThePoolWhenAsked()
    {
        using var g = new GridScene(configure: grid =>
        {
            grid.UseUIObjectPool = true;
            grid.CmpType = typeof(CountingPooled);
        });
        g.Fill(100);

        Assert.All(g.Grid.GridItems!, s => Assert.Equal(nameof(CountingPooled), s!.SceneObject.Name));
        var pool = UIObjectPoolMgr.Instance.GetPool("UIPrefab/Item")!;
        Assert.Equal((18, 18), (pool.countAll, pool.countActive));

        g.Grid.InitCustomGrid();

        // Setting the grid up again hands its 18 slots back without destroying them, so the pool's
        // total stays the same.
        Assert.Equal((18, 18), (pool.countAll, pool.countInactive));
    }

    [Fact]
    public void AttachedObjectsGoUnderEverySlot()
    {
        using var g = new GridScene(configure: grid =>
        {
            grid.AddItem2OriginalPrefab(typeof(OtherPooled), "UIPrefab/Item", string.Empty, new Vector3(5, 6, 0), 0.5f, useUIObjectPool: true);
            grid.AddItem2OriginalPrefab(null, "UIPrefab/PlainItem", "Missing/Child", Vector3.Zero, 1f, useUIObjectPool: false);
            grid.AddItem2OriginalPrefab(null, "UIPrefab/Nothing", string.Empty, Vector3.Zero, 1f, useUIObjectPool: false);
        });
        g.Fill(3);

        var slot = g.SlotShowing(0)!;
        var pooled = slot.Transform.Find(nameof(OtherPooled))!;
        // The pooled attachment takes the position and the uniform scale passed when it was
        // registered.
        Assert.Equal((new Vector3(5, 6, 0), new Vector3(0.5f)), (pooled.LocalPosition, pooled.LocalScale));
        // A parent path that cannot be found is logged, yet the object still goes under the slot.
        Assert.NotNull(slot.Transform.Find("plainitem"));
        Assert.Equal(3, g.Errors.Count(e => e == "CustomGridAttachNode error !"));
        // Both messages come once per slot, and three entries make three slots.
        Assert.Equal(3, g.Errors.Count(e => e.EndsWith("find Missing/Child error")));
    }

    [Fact]
    public void OnlyTheSlotsInTheViewportCountAsShown()
    {
        // Must be declared before the scene, since the callbacks capture it. It ends up right only
        // if hide calls match the earlier show calls.
        var shown = new HashSet<string>();
        using var g = new GridScene(constraintCount: 1, configure: grid =>
        {
            grid.ShowDataFunc = (_, data) => shown.Add((string)data!);
            grid.HideDataFunc = (_, data) => shown.Remove((string)data!);
        });
        g.Fill(20);

        // Entry 4, from 440 to 540, is partly visible and counts; entry 5 has a slot at 550 but
        // lies outside the view.
        Assert.Equal(Enumerable.Range(0, 5).Select(GridScene.Name).ToHashSet(), shown);

        g.ScrollBy(220f);

        Assert.Equal(Enumerable.Range(2, 5).Select(GridScene.Name).ToHashSet(), shown);
        Assert.True(g.Grid.GetItemVisibleByIndex(6));
        Assert.False(g.Grid.GetItemVisibleByIndex(1));
    }

    [Fact]
    public void TheArrowShowsWhileMoreContentFollows()
    {
        SceneObject? arrowObject = null;
        using var g = new GridScene(constraintCount: 1, configure: grid =>
        {
            arrowObject = SceneObject.Create<Engine.UI.UIRect>("Arrow");
            // Set inside configure, so the grid has its arrow before the first frame.
            grid.mArrow = arrowObject.AddComponent<Engine.UI.Image>();
        });
        g.Fill(20);
        Assert.True(arrowObject!.ActiveSelf);

        g.ScrollBy(20 * 110f);

        // 2200 units are asked for, but the content of 20 × 110 exceeds the viewport by 1700. The
        // normalized position is 0 at the end of the list.
        Assert.Equal((1700f, 0f), (g.Content.LocalPosition.Y, g.Scroll.VerticalNormalizedPosition));
        Assert.False(arrowObject.ActiveSelf);
    }
}
