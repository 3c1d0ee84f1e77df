/*
 * Covers lists whose entries have their own sizes, lookups by id, index and user object,
 * refreshing, and the grid's answers to bad ids, counts and templates. Tests build a GridScene,
 * add entries through Fill or FillSized, and compare slots, fills and logged errors with values
 * worked out independently. Edge is the reference for variable sizes: it sums the same s_Sizes
 * table that FillSized feeds to the grid. Ids are index + 1 throughout, so id 5 is entry 4 until a
 * test renames or reorders entries.
 */
using System.Numerics;
using Engine;

namespace UI.Tests;

/// <summary>Variable sizes, the entry queries and what the grid does with bad input.</summary>
public sealed class UICustomGridDataTests
{
    /// <summary>
    /// Used cyclically. The 4 is below the minimum of 10 and counts as 10, so ten entries with
    /// their gaps of 5 take up exactly 1000 units.
    /// </summary>
    private static readonly int[] s_Sizes = [50, 120, 4, 200, 80, 30, 60, 300, 10, 90];

    /// <summary>
    /// The unequal offset, 7 across and 11 down, makes a mix-up of the axes show in the expected
    /// positions.
    /// </summary>
    private static GridScene VariableList(UICustomGrid.Constraint constraint = UICustomGrid.Constraint.FixedColumnCount) =>
        new(constraint, 1, spacing: new Vector2(5, 5), changeable: true, configure: grid => grid.Offset = new Vector2(7, 11));

    private static void FillSized(GridScene g, int count)
    {
        for (int i = 0; i < count; i++)
        {
            g.Grid.AddData(i + 1, GridScene.Name(i), i, 0, s_Sizes[i % s_Sizes.Length]);
        }

        g.Frame();
    }

    /// <summary>Where entry <paramref name="index"/> starts along the axis: the offset, then each size (at least 10) and a gap.</summary>
    private static float Edge(float offset, int index) =>
        offset + Enumerable.Range(0, index).Sum(k => Math.Max(s_Sizes[k % s_Sizes.Length], 10) + 5f);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void VariableSizedEntriesFollowOneAnotherDownAVerticalList(int index)
    {
        using var g = VariableList();
        FillSized(g, 10);

        // Entry 3 starts at 11 + 55 + 125 + 15 = 206, the 4 having been raised to 10. The
        // content's height also includes the gap after the last entry: 11 + 1000 = 1011.
        Assert.Equal(new Vector3(7f, -Edge(11f, index), 0f), g.SlotShowing(index)!.Transform.LocalPosition);
        Assert.Equal(Edge(11f, 10), g.Content.Rect.Height);
        Assert.Equal(1, g.Grid.ConstraintCount);
    }

    [Fact]
    public void VariableSizedEntriesFollowOneAnotherAlongAHorizontalList()
    {
        using var g = VariableList(UICustomGrid.Constraint.FixedRowCount);
        FillSized(g, 10);

        // On a horizontal list the 7 leads along the axis and the 11 becomes the fixed distance
        // from the top.
        Assert.Equal(new Vector3(Edge(7f, 3), -11f, 0f), g.SlotShowing(3)!.Transform.LocalPosition);
        Assert.Equal(Edge(7f, 10), g.Content.Rect.Width);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(61f)]
    [InlineData(190f)]
    [InlineData(400f)]
    [InlineData(1500f)]
    public void AScrolledVariableListStartsAtTheFirstEntryStillInView(float scrolled)
    {
        using var g = VariableList();
        FillSized(g, 120);
        // The first entry whose end lies beyond the scrolled distance. Scrolled by 61, entry 0
        // ends at exactly 61 and is out, so entry 1 leads; scrolled by 190, which is past entry
        // 1's end at 186, entry 2 leads.
        int first = Enumerable.Range(0, 120).First(k => Edge(11f, k) + Math.Max(s_Sizes[k % 10], 10) > scrolled);

        g.ScrollBy(scrolled);

        Assert.Equal(new Vector3(7f, -Edge(11f, first), 0f), g.SlotShowing(first)!.Transform.LocalPosition);
        Assert.Null(first > 0 ? g.SlotShowing(first - 1) : null);
        // The last slot of the ring must be in use too, so the window holds MaxCount entries
        // counted from the first.
        Assert.NotNull(g.SlotShowing(first + g.Grid.MaxCount - 1));
    }

    [Fact]
    public void ANewSizeWaitsForTheNextLayout()
    {
        using var g = VariableList();
        FillSized(g, 3);
        float height = g.Content.Rect.Height;

        g.Grid.SetDataSizeValueByID(2, 400f);
        // Storing a size only raises dataChangeFlag; a frame by itself does not lay out again
        // until RepositionNow is set.
        g.Frame();
        Assert.Equal(height, g.Content.Rect.Height);
        Assert.True(g.Grid.dataChangeFlag);

        g.Grid.RepositionNow = true;
        g.Frame();
        // Id 2 is entry 1, which grows from 120 to 400, so the content gains 280 and entry 2
        // starts at 11 + 55 + 405 = 471.
        Assert.Equal(height + 280f, g.Content.Rect.Height);
        Assert.Equal(new Vector3(7f, -(11f + 55f + 405f), 0f), g.SlotShowing(2)!.Transform.LocalPosition);
    }

    [Fact]
    public void ASizeThatHardlyDiffersChangesNothing()
    {
        using var g = VariableList();
        FillSized(g, 3);

        g.Grid.SetDataSizeValueByIndex(0, 50f + 1e-6f);

        Assert.False(g.Grid.dataChangeFlag);
        Assert.Equal(50f, g.Grid.GetDataByIndex(0)!.SizeValue);
        // Entry 2's stored 4 is answered as the minimum of 10, and an index past the end gets 10
        // as well.
        Assert.Equal(10f, g.Grid.GetDataCellSizeValue(2));
        Assert.Equal(10f, g.Grid.GetDataCellSizeValue(99));
    }

    [Fact]
    public void EntriesAreFoundByIdAndIndex()
    {
        using var g = new GridScene();
        g.Fill(30);

        Assert.Equal((4, "card4"), (g.Grid.GetDataIndex(5), (string?)g.Grid.GetDataByDataID(5)));
        Assert.Equal("card7", g.Grid.GetUserDataByIndex(7));
        Assert.Same(g.SlotShowing(7), g.Grid.GetUIObjByIndex(7));
        Assert.Same(g.SlotShowing(7), g.Grid.GetUIObjByDataID(8));
        // Thirty entries share 18 slots, so entry 29 exists but has no slot yet.
        Assert.Null(g.Grid.GetUIObjByIndex(29));
        Assert.Equal((-1, (object?)null, (object?)null), (g.Grid.GetDataIndex(99), g.Grid.GetDataByIndex(-1), g.Grid.GetUserDataByIndex(30)));

        // Changes id and user object in place: index 7 stays, the new id 500 leads to it and the
        // old id 8 leads nowhere.
        g.Grid.ReInitDataByIndex(7, 500, "renamed");
        Assert.Equal(7, g.Grid.GetDataIndex(500));
        Assert.Equal(-1, g.Grid.GetDataIndex(8));
        g.Grid.SetDataWeightByID(500, -5);
        // Sorts at once without a frame. The weight of -5 is below the others' 0 to 29, so the
        // renamed entry moves to the front.
        g.Grid.ConstraintSort();
        Assert.Equal("renamed", g.Grid.GetUserDataByIndex(0));
    }

    [Fact]
    public void RefreshingAnIdFillsItsSlotAgain()
    {
        using var g = new GridScene();
        g.Fill(30);
        g.Fills.Clear();

        g.Grid.RefreshItem(3L);
        g.Grid.RefreshItem(99L);

        // Id 3 is entry 2, shown by cell 2. The unknown id 99 adds no fill.
        Assert.Equal([(2, "card2")], g.Fills);
        g.Fills.Clear();
        g.Grid.RefreshAllItem();
        // 18 fills are 6 lines of 3 slots, including the line below the viewport's edge.
        Assert.Equal(18, g.Fills.Count);
    }

    [Fact]
    public void AForcedRefreshFillsEverySlotOnScreenThatHasAUserObject()
    {
        var forced = new List<string?>();
        using var g = new GridScene(configure: grid => grid.ForceRefreshFunc = (_, data) => forced.Add((string?)data));
        g.Fill(4);
        // Weight 100 sorts this entry last. It lands on screen, but its null user object must keep
        // it out of the forced refresh.
        g.Grid.AddData(99, null, 100, 0);
        g.Frame();

        g.Grid.ForceRefreshAllItem();

        Assert.Equal(["card0", "card1", "card2", "card3"], forced);
    }

    [Theory]
    // scrolled distance, entry, whether a slot showing it lies in the viewport's window
    [InlineData(0f, 0, true)]
    [InlineData(0f, 14, true)]
    [InlineData(0f, 17, false)]
    [InlineData(330f, 0, false)]
    [InlineData(330f, 20, true)]
    public void AUserObjectCountsAsShownWhileItsSlotIsInTheViewport(float scrolled, int entry, bool shown)
    {
        using var g = new GridScene();
        g.Fill(60);

        g.ScrollBy(scrolled);

        // Entry 14 starts at 4 × 110 = 440, inside the 500-high window. Entry 17 has a slot at
        // 550, just below the window, so having a slot is not enough to count as shown.
        Assert.Equal(shown, g.Grid.CheckDataIsShow(GridScene.Name(entry)));
    }

    [Theory]
    // a horizontal grid of 2 rows: FocusID's entry at the viewport's left edge
    [InlineData(21, 10 * 110f)]
    [InlineData(1, 0f)]
    public void AFocusedEntryOfAHorizontalGridIsScrolledToTheLeftEdge(long id, float x)
    {
        using var g = new GridScene(UICustomGrid.Constraint.FixedRowCount, 2);
        g.Fill(100);

        g.Grid.FocusID = id;
        g.Grid.Reposition(-1f, -1f);

        // With two rows, id 21 is entry 20 in column 10, hence 10 × 110. Scrolling right moves the
        // content towards negative x.
        Assert.Equal(-x, g.Content.LocalPosition.X, 0.5f);
        Assert.NotNull(g.SlotShowing((int)id - 1));
    }

    [Fact]
    public void ADuplicateIdIsRefusedWithOneError()
    {
        using var g = new GridScene();
        g.Fill(3);

        g.Grid.AddData(2, "again", 0, 0);
        g.Grid.ReInitDataByIndex(0, 3, "clash");

        Assert.Equal(3, g.Grid.GetDataCount());
        Assert.Equal("card1", g.Grid.GetDataByDataID(2));
        Assert.Equal(1, g.Grid.GetDataByIndex(0)!.ID);
        // One refusal comes from AddData and one from ReInitDataByIndex, and both leave the stored
        // entries as they were.
        Assert.Equal(2, g.Errors.Count(e => e.Contains("exists already")));
    }

    [Theory]
    [InlineData(0, 100f, 10f, "ConstraintCount is 0")]
    [InlineData(-2, 100f, 10f, "ConstraintCount is -2")]
    [InlineData(3, 0f, 0f, "a line is 0 long")]
    [InlineData(3, -20f, 10f, "a line is -10 long")]
    public void AGridThatCannotBeLaidOutSaysSoAndMakesNoSlot(int constraintCount, float cellY, float gap, string error)
    {
        // A line's length is cell plus gap: 0 + 0 gives 0 and -20 + 10 gives -10, and neither can
        // divide the viewport into lines.
        using var g = new GridScene(constraintCount: constraintCount, cell: new Vector2(100, cellY), spacing: new Vector2(gap));

        g.Fill(30);

        Assert.False(g.Grid.IsInitialised);
        // The array stays null here, so SlotShowing and LiveSlots, which read it, cannot be used
        // in this test.
        Assert.Null(g.Grid.GridItems);
        Assert.Equal(0, g.Made);
        Assert.Contains(g.Errors, e => e.Contains(error));
    }

    [Fact]
    public void AMissingTemplateIsReportedAndMakesNoSlot()
    {
        using var g = new GridScene(configure: grid => grid.PrefabPath = "UIPrefab/Nothing");

        g.Fill(4);

        Assert.Equal(0, g.Made);
        Assert.Contains("OriginalPrefab is null, maybe resource [UIPrefab/Nothing] load failed!", g.Errors);
    }

    [Fact]
    public void ASlotTemplateThatIsNoUIObjectIsReportedWhenItsSlotsAreMade()
    {
        using var g = new GridScene(configure: grid => grid.PrefabPath = "UIPrefab/PlainItem");

        g.Fill(2);

        // Two entries give two of each message although the ring has room for 18, because slots
        // are made as entries need them.
        Assert.Equal(2, g.Errors.Count(e => e.EndsWith("not existed RectTransform !")));
        Assert.Equal(2, g.Errors.Count(e => e.EndsWith("GetCompoinent<RectTransform> is null")));
    }

    [Fact]
    public void AGridInAClosedWindowStopsAndItsPooledSlotsSurvive()
    {
        using var g = new GridScene(configure: grid =>
        {
            grid.UseUIObjectPool = true;
            grid.CmpType = typeof(CountingPooled);
        });
        g.Fill(10);
        g.Scene.Manager.OpenSession(typeof(WindowB), false);
        var window = g.Scene.Manager.GetSession(nameof(WindowB))!;
        // The viewport, and the grid under it, becomes part of the window, so closing the window
        // reaches the grid.
        g.Viewport.SetParent(window.Transform);

        g.Scene.Manager.CloseSession(window, false);

        Assert.False(g.Grid.Enabled);
        // The pool is static and Dispose releases it, so the count has to be read while the scene
        // still exists.
        Assert.Equal(10, UIObjectPoolMgr.Instance.GetPool("UIPrefab/Item")!.countInactive);
    }

    [Fact]
    public void DestroyingTheGridTellsTheGameOfEverySlot()
    {
        var told = new List<int>();
        using var g = new GridScene(configure: grid => grid.DestroyItemFunc = item => told.Add(item.Index));
        g.Fill(5);

        EngineObject.DestroyImmediate(g.Grid);

        // The slots are reported in cell order, within the destroy call itself.
        Assert.Equal([0, 1, 2, 3, 4], told);
        Assert.Null(g.Grid.datas);
    }

    [Fact]
    public void ReleasingDestroysTheSharedMaterials()
    {
        var mask = UICustomGrid.MaskUIMat;
        var clip = UICustomGrid.ClipMat;

        UICustomGrid.Release();

        Assert.False(mask.IsAlive);
        Assert.False(clip.IsAlive);
        // Reading the property after the release creates a new material, so an earlier reference
        // must not be kept across Release.
        Assert.NotSame(mask, UICustomGrid.MaskUIMat);
    }

    [Fact]
    public void ClippingMakesTheViewportAnInvisibleStencilMask()
    {
        using var g = new GridScene(configure: grid => grid.ClipFX = true);
        g.Fill(3);

        var graphic = g.Viewport.SceneObject.GetComponent<Engine.UI.Graphic>()!;
        Assert.Same(UICustomGrid.MaskUIMat, graphic.Material);
        Assert.Equal(0f, graphic.Color.A);
        Assert.False(g.Viewport.SceneObject.GetComponent<Engine.UI.Mask>()!.ShowMaskGraphic);
    }
}
