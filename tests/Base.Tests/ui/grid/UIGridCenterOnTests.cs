/*
 * Checks that UIGridCenterOn snaps a scrolled grid to whole rows or columns and reports the one in
 * the middle. Each test gets a fresh grid scene from the constructor, sets a content offset or
 * performs a real drag, then compares the resting offset with RowIndex. With 100-high rows in a
 * 500-high viewport, the middle lies at content y plus 250, so an offset of 0 centres row 2.
 * Picked rows arrive through CallBack in mPicked.
 */
using System.Numerics;
using Engine;

namespace UI.Tests;

/// <summary>A picker: a one-column grid of 100-high rows without gaps in a 500-high viewport, 20 rows, 2,000 high.</summary>
public sealed class UIGridCenterOnTests : IDisposable
{
    private readonly GridScene mGrid;
    private readonly UIGridCenterOn mCenterOn;
    private readonly List<int> mPicked = new();

    public UIGridCenterOnTests()
    {
        mGrid = new GridScene(constraintCount: 1, cell: new Vector2(400, 100), spacing: Vector2.Zero, configure: grid => grid.PrefabPath = "UIPrefab/GridSlot");
        mGrid.Fill(20);
        mCenterOn = mGrid.Grid.SceneObject.AddComponent<UIGridCenterOn>();
        mCenterOn.CallBack = mPicked.Add;
    }

    public void Dispose() => mGrid.Dispose();

    private float ContentY => mGrid.Content.LocalPosition.Y;

    /// <summary>
    /// At y 149 the middle is at 399, inside row 3 (300 to 400), whose centre 350 needs offset 100;
    /// at 151 it is at 401, so row 4 wins.
    /// </summary>
    [Theory]
    // content y before, after the snap, the picked row
    [InlineData(130f, 100f, 3)]
    [InlineData(149f, 100f, 3)]
    [InlineData(151f, 200f, 4)]
    [InlineData(0f, 0f, 2)]
    [InlineData(1480f, 1500f, 17)]
    public void AReleasedDragSnapsARowToTheCentre(float y, float snapped, int row)
    {
        mGrid.Content.LocalPosition = mGrid.Content.LocalPosition with { Y = y };

        Assert.Equal(row, mCenterOn.SetGridRectTransform(immediately: true));

        Assert.Equal(snapped, ContentY, 3);
        Assert.Equal((6, row), (mGrid.Grid.MaxCount, mCenterOn.RowIndex));
    }

    [Fact]
    public void BlankRowsPutTheChosenRowInTheMiddleAtOnce()
    {
        // Setting the property is enough to scroll: row 4 has its centre at 450, and 450 - 250
        // gives the offset 200.
        mCenterOn.BlankItemNum = 4;

        Assert.Equal(200f, ContentY);
        Assert.Equal(4, mCenterOn.RowIndex);
    }

    [Fact]
    public void APickerNeedsAGridInAScrollView()
    {
        var lone = SceneObject.Create<Engine.UI.UIRect>("Lone").AddComponent<UIGridCenterOn>();

        Assert.False(lone.Enabled);
        Assert.NotNull(lone.SceneObject.GetComponent<UIEventListener>());
        Assert.False(mGrid.Scroll.Inertia);
    }

    [Fact]
    public void ARealDragOnARowScrollsTheListThenSnapsAndReportsTheRow()
    {
        var pointer = new Pointer(mGrid.Scene.Host);
        var rowOnScreen = mGrid.SlotShowing(3)!.Transform as Engine.UI.UIRect;
        var at = rowOnScreen!.ScreenRect.Center;

        pointer.Press(at);
        pointer.MoveTo(at - new Vector2(0, 30));
        pointer.MoveTo(at - new Vector2(0, 150));
        pointer.MoveTo(at - new Vector2(0, 170));
        pointer.Release();
        float released = ContentY;
        Assert.True(released > 100f);
        // The callback has fired once by the release, before the snap has had its frames, so the
        // picked row must already match the later resting place.
        Assert.Single(mPicked);

        pointer.Wait(30);

        Assert.Equal(0f, ContentY % 100f, 3);
        // The nearest row is at most half a row away.
        Assert.True(MathF.Abs(ContentY - released) <= 50f);
        Assert.Equal(mCenterOn.RowIndex, mPicked[0]);
        Assert.Equal(2 + (int)(ContentY / 100f), mPicked[0]);
    }

    [Fact]
    public void AHorizontalPickerSnapsAColumnToTheCentre()
    {
        using var g = new GridScene(UICustomGrid.Constraint.FixedRowCount, 1, new Vector2(100, 400), Vector2.Zero, new Vector2(500, 400), configure: grid => grid.PrefabPath = "UIPrefab/GridSlot");
        g.Fill(20);
        var centerOn = g.Grid.SceneObject.AddComponent<UIGridCenterOn>();
        // Scrolling to later columns makes x negative: at -130 the middle is at 380, in column 3,
        // which rests at -100.
        g.Content.LocalPosition = g.Content.LocalPosition with { X = -130f };

        Assert.Equal(3, centerOn.SetGridRectTransform(immediately: true));

        Assert.Equal(-100f, g.Content.LocalPosition.X, 3);
    }
}
