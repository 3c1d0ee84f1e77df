/*
 * Checks three static layout calculations with plain numbers, so no scene or frame is needed: the
 * shift of anchored elements, the overhang of backgrounds and the size of a fitted picture.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>The placement rules of the elements that follow the safe area.</summary>
public sealed class AdaptRulesTests
{
    /// <summary>
    /// From (100, 50) with inset 10, left types move to x 90 and right types to 110. The plain Left
    /// and Right types stay put in one landscape direction, and Bottom moves on both axes.
    /// </summary>
    [Theory]
    [InlineData(EAnchorType.EAT_LeftTop, ScreenOrientation.Portrait, 90f, 50f)]
    [InlineData(EAnchorType.EAT_LeftBottom, ScreenOrientation.LandscapeRight, 90f, 50f)]
    [InlineData(EAnchorType.EAT_Left, ScreenOrientation.LandscapeRight, 100f, 50f)]
    [InlineData(EAnchorType.EAT_Left, ScreenOrientation.LandscapeLeft, 90f, 50f)]
    [InlineData(EAnchorType.EAT_RightTop, ScreenOrientation.Portrait, 110f, 50f)]
    [InlineData(EAnchorType.EAT_Right, ScreenOrientation.LandscapeRight, 110f, 50f)]
    [InlineData(EAnchorType.EAT_Right, ScreenOrientation.LandscapeLeft, 100f, 50f)]
    [InlineData(EAnchorType.EAT_Bottom, ScreenOrientation.Portrait, 110f, 60f)]
    public void AnAnchoredElementMovesByTheInset(EAnchorType type, ScreenOrientation orientation, float x, float y) =>
        Assert.Equal(new Vector2(x, y), UIIphoneXAnchorV2.Shifted(type, orientation, new Vector2(100f, 50f), 10f));

    /// <summary>
    /// The overhang is measured in units of the safe span. For 0.1 to 0.8 the span is 0.7, so low
    /// is -0.1 / 0.7 and high is 1 + 0.2 / 0.7. An empty span, 0.5 to 0.5, must not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.05f, 0.95f, -0.0555556f, 1.0555556f)]
    [InlineData(0.1f, 0.8f, -0.1428571f, 1.2857143f)]
    [InlineData(0.5f, 0.5f, -0.5f, 1.5f)]
    public void ABackgroundReachesPastTheSafeAreaToTheEdges(float m, float M, float low, float high)
    {
        var (l, h) = UIIphoneXBG.Overhang(m, M);
        Assert.Equal(low, l, 5);
        Assert.Equal(high, h, 5);
    }

    /// <summary>
    /// The result is the fitted size minus the anchored span. Ratio 2 in 1000 x 400 fits as 800 x
    /// 400, and a span of 1.1 covers 1100, so the width delta is -300.
    /// </summary>
    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 400f, 400f, 1f, 0f, -200f)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 400f, 400f, 1f, 400f, 0f)]
    [InlineData(AspectMode.FitInParent, 0.5f, 400f, 400f, 1f, -200f, 0f)]
    [InlineData(AspectMode.FitInParent, 2f, 1000f, 400f, 1.1f, -300f, 0f)]
    public void TheFitterSizesAgainstItsAnchors(AspectMode mode, float ratio, float w, float h, float spanX, float dx, float dy) =>
        Assert.Equal(new Vector2(dx, dy), UICustomAspectRatioFitter.SizeDelta(mode, ratio, new Vector2(w, h), new Vector2(spanX, 1f)));
}
