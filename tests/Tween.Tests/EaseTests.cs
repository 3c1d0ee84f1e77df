using Engine;

namespace Tweening.Tests;

public class EaseTests
{
    private const float Tolerance = 1e-5f;

    private static readonly string[] sm_families =
        { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Back", "Elastic", "Bounce" };

    // Back and elastic use their own constants for the in-out form, so it is not made of the in form.
    private static readonly string[] sm_composedFamilies =
        { "Sine", "Quad", "Cubic", "Quart", "Quint", "Expo", "Circ", "Bounce" };

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    public static TheoryData<string, float> FamiliesAtPoints() => AtPoints(sm_families);

    public static TheoryData<string, float> ComposedFamiliesAtPoints() => AtPoints(sm_composedFamilies);

    private static TheoryData<string, float> AtPoints(string[] families)
    {
        var data = new TheoryData<string, float>();
        foreach (string family in families)
        {
            foreach (float t in new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f })
            {
                data.Add(family, t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f), Tolerance);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f), Tolerance);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Eases_match_published_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), Tolerance);

    // Out is In mirrored through the centre, and InOut is symmetric about (0.5, 0.5); a slip in
    // one of a family's three formulas breaks one of these.
    [Theory]
    [MemberData(nameof(FamiliesAtPoints))]
    public void Out_mirrors_in_and_in_out_is_point_symmetric(string family, float t)
    {
        var ein = Enum.Parse<Ease>("In" + family);
        var eout = Enum.Parse<Ease>("Out" + family);
        var einOut = Enum.Parse<Ease>("InOut" + family);

        Assert.Equal(1f - Eases.Evaluate(ein, 1f - t), Eases.Evaluate(eout, t), Tolerance);
        Assert.Equal(1f - Eases.Evaluate(einOut, 1f - t), Eases.Evaluate(einOut, t), Tolerance);
    }

    [Theory]
    [MemberData(nameof(ComposedFamiliesAtPoints))]
    public void In_out_first_half_is_the_in_ease_at_double_speed(string family, float t)
    {
        float half = t / 2f;
        Assert.Equal(Eases.Evaluate(Enum.Parse<Ease>("In" + family), t) / 2f, Eases.Evaluate(Enum.Parse<Ease>("InOut" + family), half), Tolerance);
    }
}
