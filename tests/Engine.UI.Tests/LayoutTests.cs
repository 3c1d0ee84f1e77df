/*
 * Checks where layout groups and the aspect ratio fitter place and size rectangles. MakeGroup
 * builds a 200 × 100 group with equal children on a canvas; a test then sets the group's options
 * and steps the host, which runs the layout. Results are read from the children's sizes and from
 * LeftTop, which gives positions relative to the group. Options must be set before the step whose
 * result is checked.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class LayoutTests : UITestBase
{
    // Children of 20 × 10 in a 200 × 100 row with padding 10/10/5/5 and spacing 4.
    [Theory]
    [InlineData(Alignment.UpperLeft, false, new[] { 10f, 34f, 58f }, 5f)]
    [InlineData(Alignment.MiddleCenter, false, new[] { 66f, 90f, 114f }, 45f)]
    [InlineData(Alignment.LowerRight, false, new[] { 122f, 146f, 170f }, 85f)]
    [InlineData(Alignment.UpperLeft, true, new[] { 10f, 71.33f, 132.67f }, 5f)]
    [InlineData(Alignment.UpperCenter, true, new[] { 28.67f, 90f, 151.33f }, 5f)]
    public void A_row_places_children_by_padding_spacing_alignment_and_expansion(Alignment alignment, bool expand, float[] expectedLefts, float expectedTop)
    {
        // The inner width is 200 - 20 = 180 and the row needs 3 × 20 + 2 × 4 = 68, leaving 112.
        // Centred, it starts at 10 + 56 = 66; right-aligned, at 10 + 112 = 122. With expansion
        // each child's slot grows by 112 / 3 to 57.33, so starts lie 61.33 apart, and centring in
        // the slot adds 18.67.
        var (group, children) = MakeGroup<HorizontalLayoutGroup>(3);
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 4;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = expand;
        group.ChildForceExpandHeight = false;

        Host.Step();

        // Rounding to two decimals lets the thirds in the expanded cases match the literals.
        Assert.Equal(expectedLefts, children.Select(c => MathF.Round(LeftTop(group.Rect, c).X, 2)));
        Assert.All(children, c => Assert.Equal(expectedTop, LeftTop(group.Rect, c).Y, 3));
        // Expansion widens the slots but not the children, because the group does not control
        // their sizes here.
        Assert.All(children, c => Assert.Equal(new Vector2(20, 10), c.Size));
    }

    [Fact]
    public void A_column_that_controls_sizes_uses_preferred_sizes_and_shares_free_space_by_flexibility()
    {
        var (group, children) = MakeGroup<VerticalLayoutGroup>(3);
        group.ControlChildWidth = true;
        group.ControlChildHeight = true;
        // With expansion off, only the child with a flexible height may take the free space.
        group.ChildForceExpandHeight = false;
        children[0].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var flexible = children[1].SceneObject.AddComponent<LayoutElement>();
        flexible.PreferredHeight = 10;
        flexible.FlexibleHeight = 1;
        children[2].SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;

        Host.Step();

        // The preferred heights add up to 30 + 10 + 20 = 60, leaving 40 of 100. All of it goes to
        // the middle child: 10 + 40 = 50.
        Assert.Equal(new[] { 30f, 50f, 20f }, children.Select(c => c.Size.Y));
        Assert.Equal(new[] { 0f, 30f, 80f }, children.Select(c => LeftTop(group.Rect, c).Y));
        Assert.All(children, c => Assert.Equal(200f, c.Size.X));
        // The group reports the sum of its children's preferred heights, not the 100 units it
        // occupies.
        Assert.Equal(60f, group.PreferredHeight);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns_and_an_inactive_child_closes_the_gap()
    {
        var (_, children) = MakeGroup<GridLayoutGroup>(5, out var grid);
        grid.CellSize = new Vector2(30, 20);
        grid.Spacing = new Vector2(2, 3);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        Host.Step();

        // Steps between cells are size plus spacing: 30 + 2 = 32 across and 20 + 3 = 23 down. The
        // fifth child starts a third row at 46.
        Assert.Equal(
            new[] { new Vector2(0, 0), new Vector2(32, 0), new Vector2(0, 23), new Vector2(32, 23), new Vector2(0, 46) },
            children.Select(c => LeftTop(grid.Rect, c)));

        // The second child moves from (32, 0) into the first cell, since inactive children take no
        // cell.
        children[0].SceneObject.SetActive(false);
        Host.Step();
        Assert.Equal(new Vector2(0, 0), LeftTop(grid.Rect, children[1]));
    }

    [Fact]
    public void Layout_runs_only_after_something_it_depends_on_changed()
    {
        var (group, children) = MakeGroup<HorizontalLayoutGroup>(2);
        // With expansion on, a wider gap would shrink the free space, and the second child would
        // move by less than the spacing added below.
        group.ChildForceExpandWidth = false;
        Host.Step();
        var placed = children[1].AnchoredPosition;

        // A position written by hand does not mark the layout as changed, so it survives several
        // frames.
        children[1].AnchoredPosition = new Vector2(500, 500);
        Host.StepFrames(3);
        Assert.Equal(new Vector2(500, 500), children[1].AnchoredPosition);

        // Changing an option of the group does trigger a layout. It overwrites the hand-set
        // position, and the single gap before the second child moves it by exactly 1 from its
        // earlier place.
        group.Spacing = 1;
        Host.Step();
        Assert.Equal(placed + new Vector2(1, 0), children[1].AnchoredPosition);
    }

    /// <summary>
    /// The first two modes derive one side from the other: 200 / 2 = 100 and 100 × 2 = 200. The
    /// last two use the 400 × 300 parent: the largest square that fits inside has side 300, and the
    /// smallest that covers it has side 400.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 1f, 300f, 300f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 400f, 400f)]
    public void An_aspect_ratio_fitter_keeps_the_ratio(AspectMode mode, float ratio, float expectedW, float expectedH)
    {
        var canvas = MakeCanvas("canvas");
        var rect = MakeRect("fitted", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        var fitter = rect.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;

        Host.Step();

        Assert.Equal(new Vector2(expectedW, expectedH), rect.Size);
    }

    private (T Group, UIRect[] Children) MakeGroup<T>(int count)
        where T : LayoutGroup, new() => MakeGroup<T>(count, out _);

    /// <summary>
    /// The group is both returned and passed out, which lets a caller discard one and name the
    /// other. All children start at the same position with size 20 × 10, and nothing is arranged
    /// until the caller steps the host.
    /// </summary>
    private (T Group, UIRect[] Children) MakeGroup<T>(int count, out T group)
        where T : LayoutGroup, new()
    {
        var canvas = MakeCanvas("canvas");
        var rect = MakeRect("group", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
        group = rect.SceneObject.AddComponent<T>();
        var children = new UIRect[count];
        for (int i = 0; i < count; i++)
        {
            children[i] = MakeRect("child" + i, rect, Vector2.Zero, new Vector2(20, 10));
        }

        return (group, children);
    }

    /// <summary>A child's top-left corner measured from the group's top-left corner, y down.</summary>
    private static Vector2 LeftTop(UIRect group, UIRect child)
    {
        // Screen rectangles have y down, so YMin is the top edge. Subtracting the group's corner
        // removes its own place on the screen.
        var g = group.ScreenRect;
        var c = child.ScreenRect;
        return new Vector2(c.XMin - g.XMin, c.YMin - g.YMin);
    }
}
