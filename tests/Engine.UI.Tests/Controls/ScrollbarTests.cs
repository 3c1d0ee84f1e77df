/*
 * Tests a Scrollbar whose handle covers 0.2 of a 200 pixel track, leaving 160 pixels of travel.
 * Values are set directly, by dragging, by key or by pressing the track, and are checked against
 * the handle's anchors or the recorded changes.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class ScrollbarTests : ControlTestBase
{
    // The track is 200 × 20 in the middle of the screen: x 100..300, screen y 140..160.
    private readonly Scrollbar mScrollbar;
    private readonly UIRect mHandle;
    private readonly List<float> mChanges = new();

    public ScrollbarTests()
    {
        var track = MakeGraphic<Image>("scrollbar", Canvas.Transform, Vector2.Zero, new Vector2(200, 20));
        mScrollbar = track.AddComponent<Scrollbar>();
        var area = MakeStretched("sliding area", track.Transform);
        mHandle = MakeGraphic<Image>("handle", area, Vector2.Zero, Vector2.Zero).Rect;
        mScrollbar.HandleRect = mHandle;
        mScrollbar.Size = 0.2f;
        mScrollbar.OnValueChanged.AddListener(mChanges.Add);
        Host.Step();
    }

    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(2, 0.6f, 1f)]
    [InlineData(5, 1.7f, 1f)]
    [InlineData(3, -0.2f, 0f)]
    public void Steps_snap_the_value_to_evenly_spaced_stops(int steps, float set, float expected)
    {
        // Five steps put stops 0.25 apart: 0.3 × 4 = 1.2 rounds to 1, giving 0.25. Zero steps
        // leave the value unsnapped.
        mScrollbar.NumberOfSteps = steps;
        mScrollbar.Value = set;

        Assert.Equal(expected, mScrollbar.Value, 4);
        float start = expected * 0.8f;
        Assert.Equal((start, start + 0.2f), (mHandle.AnchorMin.X, mHandle.AnchorMax.X), new FloatPairComparer());
    }

    [Fact]
    public void Dragging_the_handle_moves_it_with_the_pointer_and_keys_move_one_step()
    {
        mScrollbar.NumberOfSteps = 5;

        // At value 0 the handle covers x 100 to 140, so this grabs its middle. Each move of 40
        // pixels is a quarter of the travel.
        Press(new Vector2(120, 150));
        MoveTo(new Vector2(160, 150));
        MoveTo(new Vector2(200, 150));
        Release();
        Assert.Equal(0.5f, mScrollbar.Value, 4);

        Tap(KeyCode.Right);
        Assert.Equal(0.75f, mScrollbar.Value, 4);
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, mChanges);
    }

    [Fact]
    public void Pressing_the_track_beside_the_handle_moves_one_page_toward_the_pointer()
    {
        Click(new Vector2(290, 150));
        Assert.Equal(0.2f, mScrollbar.Value, 4);

        mScrollbar.Direction = SliderDirection.RightToLeft;
        // Reversed, the handle at 0.2 covers x 228 to 268. A press to its right is now on the low
        // side, so the value drops by one page of 0.2.
        Click(new Vector2(295, 150));
        Assert.Equal(0f, mScrollbar.Value, 4);
    }

    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        public int GetHashCode((float, float) value) => 0;
    }
}
