/*
 * Checks how CanvasScaler turns a reported screen size and a reference resolution into a canvas
 * scale. Each test reports or inherits a screen size, builds a canvas, runs a frame with
 * Host.Step, and then compares the scale with the rectangles that follow from it.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class CanvasScalerTests : UITestBase
{
    /// <summary>
    /// With 1600 × 600 against 800 × 600 the width ratio is 2 and the height ratio 1. Match 0 takes
    /// the width and 1 the height; 0.5 averages the logarithms, giving 2^0.5 = 1.414, and 7 is
    /// clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 800, 600, 0f, 0.5f)]
    [InlineData(1600, 600, 800, 600, 0f, 2f)]
    [InlineData(1600, 600, 800, 600, 1f, 1f)]
    [InlineData(1600, 600, 800, 600, 0.5f, 1.41421356f)]
    [InlineData(1600, 600, 800, 600, 7f, 1f)]
    public void Scale_matches_width_height_or_a_logarithmic_blend(int screenW, int screenH, float refW, float refH, float match, float expected)
    {
        Screen.Report(screenW, screenH, 160f);
        var canvas = MakeCanvas("root");
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;

        Host.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(screenW / expected, canvas.Rect.Size.X, 2);
        Assert.Equal(screenH / expected, canvas.Rect.Size.Y, 2);
        var corners = new Vector3[4];
        canvas.Rect.GetWorldCorners(corners);
        Assert.Equal(new Vector3(screenW, screenH, 0), corners[2], new Vector3Comparer(0.01f));
    }

    [Fact]
    public void A_new_screen_size_rescales_the_canvas_and_its_children()
    {
        var canvas = MakeCanvas("root");
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(400, 300);
        var full = MakeRect("full", canvas.Transform, Vector2.Zero, Vector2.Zero);
        full.StretchToParent();
        Host.Step();

        Screen.Report(800, 600, 160f);
        Host.Step();

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Rect(0, 0, 800, 600), full.ScreenRect);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance must share a hash code, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
