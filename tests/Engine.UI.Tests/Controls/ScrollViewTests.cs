/*
 * Tests ScrollView dragging, inertia, wheel input, normalized positions and a linked scrollbar.
 * The constructor puts content of 1000 × 1000 in a viewport of 200 × 200, leaving 800 units to
 * scroll on each axis, and turns horizontal scrolling off. Tests move the content by input or by
 * property, run frames, and then read its anchored position, the velocity and the recorded change
 * events.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class ScrollViewTests : ControlTestBase
{
    // The viewport is 200 × 200 in the middle of the screen: x 100..300, screen y 50..250. The
    // content hangs from its top left corner, so anchored y 0 shows its top and 800 its bottom.
    private static readonly Vector2 Centre = new(200, 150);

    private readonly ScrollView mScroll;
    private readonly UIRect mContent;
    private readonly List<Vector2> mChanges = new();

    public ScrollViewTests()
    {
        var viewport = MakeGraphic<Image>("viewport", Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        viewport.AddComponent<RectMask>();
        mScroll = viewport.AddComponent<ScrollView>();
        mContent = MakeRect("content", viewport.Transform, Vector2.Zero, new Vector2(1000, 1000));
        // With anchors and pivot all at the top left, the anchored position is the scroll offset
        // itself: y grows as the view moves down the content, and x falls as it moves right.
        mContent.AnchorMin = mContent.AnchorMax = mContent.Pivot = new Vector2(0, 1);
        mContent.AnchoredPosition = Vector2.Zero;
        mScroll.Content = mContent;
        mScroll.Horizontal = false;
        mScroll.OnValueChanged.AddListener(mChanges.Add);
        Host.Step();
    }

    [Theory]
    [InlineData(ScrollViewMovement.Clamped, 0f)]
    [InlineData(ScrollViewMovement.Elastic, -43.137f)]
    [InlineData(ScrollViewMovement.Unrestricted, -100f)]
    public void Pulling_past_the_top_is_stopped_resisted_or_free_by_movement_type(ScrollViewMovement movement, float whilePulled)
    {
        mScroll.MovementType = movement;
        mScroll.Inertia = false;

        Press(Centre);
        // The first 10 pixels start the drag and do not move the content, so the next move counts
        // as a pull of 100. Elastic shows 43.137 of it, which equals 200 × (1 − 1 / (100 × 0.55 /
        // 200 + 1)).
        MoveTo(Centre + new Vector2(0, 10));
        MoveTo(Centre + new Vector2(0, 110));
        Assert.Equal(whilePulled, mContent.AnchoredPosition.Y, 2);

        Release();
        Host.StepFrames(60);
        // Unrestricted content stays where it was dropped, while elastic content has 60 frames to
        // spring back to the edge.
        float settled = movement == ScrollViewMovement.Unrestricted ? -100f : 0f;
        Assert.Equal(settled, mContent.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, mScroll.Velocity);
    }

    [Fact]
    public void Dragging_within_the_bounds_moves_the_content_with_the_pointer_and_it_glides_on_after_release()
    {
        Press(Centre);
        MoveTo(Centre - new Vector2(0, 10));
        for (int i = 1; i <= 5; i++)
        {
            MoveTo(Centre - new Vector2(0, 10 + 20 * i));
        }

        Assert.Equal(100f, mContent.AnchoredPosition.Y, 2);
        Release();
        float speed = mScroll.Velocity.Y;
        // The pointer moved 20 units per frame, which is 1200 per second at 60 frames a second.
        // The measured speed may lag behind that but must not exceed it.
        Assert.InRange(speed, 300f, 1200f);

        Host.StepFrames(10);
        Assert.True(mContent.AnchoredPosition.Y > 110f);
        Assert.InRange(mScroll.Velocity.Y, 1f, speed);
        Assert.Equal(0f, mContent.AnchoredPosition.X);
    }

    [Fact]
    public void Inertia_decays_by_the_deceleration_rate_per_second_on_the_unscaled_clock_until_it_stops()
    {
        mScroll.VerticalNormalizedPosition = 0.5f;
        Time.TimeScale = 0f;
        mScroll.Velocity = new Vector2(0, 500);

        Host.StepFrames(60);
        // Sixty frames are one second, after which 500 × 0.135 = 67.5 is left. The distance
        // covered on the way is about 500 × 0.865 / 2.0 = 216, hence the range of 205 to 225.
        Assert.InRange(mScroll.Velocity.Y, 500f * 0.135f - 0.5f, 500f * 0.135f + 0.5f);
        Assert.InRange(mContent.AnchoredPosition.Y, 400f + 205f, 400f + 225f);

        Host.StepFrames(300);
        float stopped = mContent.AnchoredPosition.Y;
        // One more frame shows that the content has really stopped and is not still creeping.
        Host.Step();
        Assert.Equal(Vector2.Zero, mScroll.Velocity);
        Assert.Equal(stopped, mContent.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.7f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.125f)]
    public void The_normalized_position_round_trips_and_is_reported_once_with_the_event(float x, float y)
    {
        mScroll.Horizontal = true;
        Host.Step();
        // Events raised while the new axis settles are dropped, so the single report below belongs
        // to the assignment.
        mChanges.Clear();

        mScroll.NormalizedPosition = new Vector2(x, y);
        Assert.Equal(x, mScroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(y, mScroll.VerticalNormalizedPosition, 4);
        Assert.Equal(-x * 800, mContent.AnchoredPosition.X, 2);
        // Vertical 1 is the top: y 0.7 gives 0.3 × 800 = 240, while x 0.25 gives −200.
        Assert.Equal((1 - y) * 800, mContent.AnchoredPosition.Y, 2);

        Host.StepFrames(3);
        var reported = Assert.Single(mChanges);
        Assert.Equal(x, reported.X, 4);
        Assert.Equal(y, reported.Y, 4);
    }

    [Fact]
    public void Content_smaller_than_the_viewport_has_nowhere_to_scroll()
    {
        mContent.SizeDelta = new Vector2(100, 150);
        mScroll.MovementType = ScrollViewMovement.Clamped;
        Host.Step();

        mScroll.VerticalNormalizedPosition = 0f;
        Host.Input.ScrollDelta = new Vector2(0, -3);
        MoveTo(Centre);

        Assert.Equal(0f, mContent.AnchoredPosition.Y);
        // The bounds are widened to the viewport's size, so content of 100 × 150 leaves no range
        // to scroll.
        Assert.Equal(new Rect(-100, -100, 200, 200), mScroll.ContentBounds);
    }

    [Theory]
    [InlineData(false, ScrollViewMovement.Elastic, 400f, -1f, 430f)]
    [InlineData(false, ScrollViewMovement.Elastic, 400f, 2f, 340f)]
    [InlineData(false, ScrollViewMovement.Clamped, 0f, 1f, 0f)]
    [InlineData(false, ScrollViewMovement.Clamped, 790f, -1f, 800f)]
    [InlineData(true, ScrollViewMovement.Elastic, -400f, -1f, -430f)]
    public void The_wheel_scrolls_by_the_sensitivity_and_clamped_views_stop_at_the_edges(bool horizontalOnly, ScrollViewMovement movement, float start, float wheel, float expected)
    {
        mScroll.MovementType = movement;
        mScroll.Horizontal = horizontalOnly;
        mScroll.Vertical = !horizontalOnly;
        mContent.AnchoredPosition = horizontalOnly ? new Vector2(start, 0) : new Vector2(0, start);

        Host.Input.ScrollDelta = new Vector2(0, wheel);
        // Puts the pointer over the viewport and runs the frame that uses the wheel. One unit
        // scrolls by 30, so 400 becomes 430, and 790 would reach 820 but stops at 800.
        MoveTo(Centre);

        Assert.Equal(expected, horizontalOnly ? mContent.AnchoredPosition.X : mContent.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_linked_scrollbar_shows_the_visible_part_and_drives_the_position()
    {
        var track = MakeGraphic<Image>("bar", Canvas.Transform, new Vector2(150, 0), new Vector2(20, 200));
        var scrollbar = track.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = MakeGraphic<Image>("handle", MakeStretched("area", track.Transform), Vector2.Zero, Vector2.Zero).Rect;
        mScroll.VerticalScrollbar = scrollbar;
        mContent.AnchoredPosition = new Vector2(0, 200);
        Host.Step();

        // The size is the visible share, 200 / 1000. The value is 1 − 200 / 800 = 0.75, since 1
        // stands for the top.
        Assert.Equal(0.2f, scrollbar.Size, 4);
        Assert.Equal(0.75f, scrollbar.Value, 4);

        scrollbar.Value = 0f;
        // The content follows the scrollbar at once, before a frame runs; the change event is
        // checked after the next one.
        Assert.Equal(800f, mContent.AnchoredPosition.Y, 2);
        Host.Step();
        Assert.Equal(0f, mChanges[^1].Y, 4);
    }
}
