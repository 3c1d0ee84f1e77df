/*
 * Checks how a UIRect turns anchors, pivot, anchored position and size delta into a local
 * rectangle, world corners and a screen rectangle. Each case starts from MakePanel, a 200 × 100
 * panel centred on the screen, and hangs children on it. After the panel is made no layout pass is
 * run, so the values read must follow from the current properties.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class UIRectTests : UITestBase
{
    // The panel is 200 × 100 in the middle of a 400 × 300 screen: world x 100..300, y 100..200.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta => local rect, world bottom left
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(20, 10), new Rect(-10, -5, 20, 10), new(190, 145) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 5), new(20, 10), new Rect(0, 0, 20, 10), new(110, 105) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new Rect(-90, -45, 180, 90), new(110, 105) },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(30, 20), new Rect(-30, -20, 30, 20), new(265, 175) },
        { new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 20), new Rect(-100, -20, 200, 20), new(100, 180) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(2, 3), Vector2.Zero, new Rect(0, 0, 100, 100), new(152, 103) },
    };

    /// <summary>
    /// Tracing the fourth placement: anchors at One pick the panel's top right, (300, 200); the
    /// position moves the pivot to (295, 195); a pivot of One puts the 30 × 20 rectangle left of
    /// and below it, from (265, 175). With spread anchors the size delta is added to the span: 200
    /// × 100 plus (-20, -10) gives 180 × 90.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expectedRect, Vector2 expectedBottomLeft)
    {
        var panel = MakePanel();
        var child = MakeRect("child", panel, Vector2.Zero, Vector2.Zero);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SetPlacement(position, sizeDelta);

        Assert.Equal(expectedRect, child.Rect);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corner 0 is the bottom left and corner 2 the top right, so the two together also check
        // the world size.
        Assert.Equal(expectedBottomLeft, new Vector2(corners[0].X, corners[0].Y));
        Assert.Equal(expectedBottomLeft + expectedRect.Size, new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Stretched_children_follow_a_resized_parent_and_keep_their_offsets()
    {
        var panel = MakePanel();
        var child = MakeRect("child", panel, Vector2.Zero, Vector2.Zero);
        child.StretchToParent();
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-10, -5);
        var grandchild = MakeRect("grandchild", child, Vector2.Zero, Vector2.Zero);
        grandchild.StretchToParent();

        panel.SizeDelta = new Vector2(300, 100);

        // The offsets take 10 from each side and 5 from top and bottom: 300 - 20 = 280 and 100 -
        // 10 = 90. The origin of (-140, -45) is half of that, from a central pivot.
        Assert.Equal(new Rect(-140, -45, 280, 90), child.Rect);
        Assert.Equal(new Vector2(280, 90), grandchild.Size);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), child.OffsetMax);
    }

    [Fact]
    public void Moving_the_local_position_moves_the_anchored_position_and_the_world_corners()
    {
        var panel = MakePanel();
        var child = MakeRect("child", panel, new Vector2(5, 5), new Vector2(10, 10));
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        // Floats hold whole numbers of this size exactly, so moving far away and back can be
        // compared without a tolerance.
        child.LocalPosition += new Vector3(-800000, 0, 0);

        Assert.Equal(new Vector2(5 - 800000, 5), child.AnchoredPosition);
        Assert.True(child.ScreenRect.XMax < 0);

        child.LocalPosition -= new Vector3(-800000, 0, 0);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        // Screen Y counts from the top: the child covers world y 100..110 on a 300-high screen, so
        // its top is at 300 - 110 = 190.
        Assert.Equal(new Rect(100, 190, 10, 10), child.ScreenRect);
    }

    /// <summary>
    /// Lays out the canvas before adding the panel, because the expected positions count on a
    /// canvas that spans the 400 × 300 screen.
    /// </summary>
    private static UIRect MakePanel()
    {
        var canvas = MakeCanvas("canvas");
        UISystem.RunLayout();
        return MakeRect("panel", canvas.Transform, Vector2.Zero, new Vector2(200, 100));
    }
}
