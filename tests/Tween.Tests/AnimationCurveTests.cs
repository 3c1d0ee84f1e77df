using Engine;

namespace Tweening.Tests;

public class AnimationCurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Flat_tangents_give_the_smooth_step_and_the_ends_hold(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 3f)]
    [InlineData(3f, 5f)]
    public void Tangents_matching_the_slope_give_straight_segments_between_keys_given_out_of_order(float time, float expected)
    {
        // Slope 2 up to t = 1, then 2 again, then 1; keys deliberately unsorted.
        var curve = new AnimationCurve(
            new Keyframe(4f, 6f, 1f, 1f),
            new Keyframe(0f, 0f, 2f, 2f),
            new Keyframe(2f, 4f, 2f, 1f),
            new Keyframe(1f, 2f, 2f, 2f));

        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
        Assert.Equal(0f, curve[0].Time);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // Leaving at slope 3 and arriving flat: h10 * 3 added to the smooth step at s = 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, 0f, 0f));

        Assert.Equal(0.5f + 0.125f * 3f, curve.Evaluate(0.5f), Tolerance);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f));

        Assert.Equal(0f, curve.Evaluate(0.99f));
        Assert.Equal(1f, curve.Evaluate(1f));
    }

    [Fact]
    public void Bad_keys_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new AnimationCurve());
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0f)));
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(0f, float.PositiveInfinity)));
    }
}
