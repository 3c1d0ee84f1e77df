/*
 * Tests a Slider's mapping between pointer position, value, and the anchors of its fill and
 * handle. The constructor builds a square slider, so the same 200 pixel length serves all four
 * directions, and records each announced value in a list. Tests press, drag, tap keys or assign
 * values, then compare the value with that list or with the anchors.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class SliderTests : ControlTestBase
{
    // The slider is 200 × 200 in the middle of the screen: x 100..300, screen y 50..250.
    private readonly Slider mSlider;
    private readonly UIRect mFill;
    private readonly UIRect mHandle;
    private readonly List<float> mChanges = new();

    public SliderTests()
    {
        var background = MakeGraphic<Image>("slider", Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        mSlider = background.AddComponent<Slider>();
        var fillArea = MakeStretched("fill area", background.Transform);
        mFill = MakeGraphic<Image>("fill", fillArea, Vector2.Zero, Vector2.Zero).Rect;
        var handleArea = MakeStretched("handle area", background.Transform);
        mHandle = MakeGraphic<Image>("handle", handleArea, Vector2.Zero, new Vector2(20, 20)).Rect;
        mSlider.FillRect = mFill;
        mSlider.HandleRect = mHandle;
        mSlider.OnValueChanged.AddListener(mChanges.Add);
        Host.Step();
    }

    /// <summary>
    /// Screen y grows downward, so y 200 is 50 pixels above the bottom edge: 0.25 going up and 0.75
    /// going down. Drags that end beyond the slider, such as x 390, stop at 1.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 150, 150, 150, 150, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 150, 150, 150, 150, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 200, 200, 200, 200, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 200, 200, 200, 200, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 150, 150, 390, 150, 1f)]
    [InlineData(SliderDirection.BottomToTop, 200, 200, 200, 10, 1f)]
    [InlineData(SliderDirection.RightToLeft, 290, 150, 20, 150, 1f)]
    public void The_value_follows_the_press_and_the_drag_along_the_direction(SliderDirection direction, float pressX, float pressY, float dragX, float dragY, float expected)
    {
        mSlider.Direction = direction;
        // A range of 10 keeps the value and the normalized value apart, so mixing them up would
        // fail.
        mSlider.MaxValue = 10f;

        Press(new Vector2(pressX, pressY));
        MoveTo(new Vector2(pressX, pressY) + (new Vector2(dragX, dragY) - new Vector2(pressX, pressY)) * 0.5f);
        MoveTo(new Vector2(dragX, dragY));
        Release();

        Assert.Equal(expected, mSlider.NormalizedValue, 3);
        Assert.Equal(expected * 10f, mSlider.Value, 3);
        Assert.Equal(mSlider.Value, mChanges[^1]);
    }

    [Fact]
    public void Fill_and_handle_are_anchored_at_the_value()
    {
        mSlider.Value = 0.25f;
        Assert.Equal((0f, 0.25f), (mFill.AnchorMin.X, mFill.AnchorMax.X));
        Assert.Equal((0.25f, 0.25f), (mHandle.AnchorMin.X, mHandle.AnchorMax.X));

        mSlider.Direction = SliderDirection.TopToBottom;
        // The fill now starts at the top, so a value of 0.25 covers 0.75 to 1. The other axis goes
        // back to full width.
        Assert.Equal((0.75f, 1f), (mFill.AnchorMin.Y, mFill.AnchorMax.Y));
        Assert.Equal((0f, 1f), (mFill.AnchorMin.X, mFill.AnchorMax.X));
        Assert.Equal(0.75f, mHandle.AnchorMin.Y);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_the_grab_point_under_the_pointer()
    {
        mSlider.Value = 0.5f;
        mChanges.Clear();

        // The handle is centred at x 200 and 20 wide, so this press is 5 pixels off its middle.
        // That offset is kept: the pointer at 255 puts the middle at 250, which is 0.75.
        Press(new Vector2(205, 150));
        Assert.Equal(0.5f, mSlider.Value, 3);
        MoveTo(new Vector2(230, 150));
        MoveTo(new Vector2(255, 150));
        Release();

        Assert.Equal(0.75f, mSlider.Value, 3);
        // Catches a brief jump backward during the drag, which the final value alone would hide.
        Assert.DoesNotContain(mChanges, v => v < 0.5f);
    }

    [Fact]
    public void Whole_numbers_round_the_pointer_and_the_keys_step_by_one_within_the_range()
    {
        mSlider.MaxValue = 4f;
        mSlider.WholeNumbers = true;

        // x 160 is 0.3 of the track, and 0.3 × 4 = 1.2 rounds to 1.
        Click(new Vector2(160, 150));
        Assert.Equal(1f, mSlider.Value);

        Tap(KeyCode.Right);
        Tap(KeyCode.Right);
        Tap(KeyCode.Right);
        Tap(KeyCode.Right);
        Tap(KeyCode.Up);
        Assert.Equal(4f, mSlider.Value);
        Tap(KeyCode.Left);

        // Three Right taps reach 4. The fourth and the Up tap change nothing, so they add no
        // entries.
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 3f }, mChanges);
    }

    [Fact]
    public void Setting_without_notify_and_setting_the_same_value_raise_nothing_and_a_disabled_slider_ignores_the_pointer()
    {
        mSlider.SetValueWithoutNotify(0.5f);
        mSlider.Value = 0.5f;
        // 7 is clamped to the default maximum of 1, and the one event carries the clamped value.
        mSlider.Value = 7f;
        Assert.Equal(new[] { 1f }, mChanges);

        mSlider.Interactable = false;
        Click(new Vector2(150, 150));
        Assert.Equal(1f, mSlider.Value);
    }
}
