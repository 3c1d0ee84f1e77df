/*
 * Checks the geometry of two custom-drawn images and the arithmetic of an arc-shaped slider. The
 * chart and badge tests set values on a widget, ask it for its mesh and compare vertices, indices
 * and texture coordinates with figures worked out by hand. The slider tests go from angle to
 * amount, from amount to angle and from pointer position to amount, and one then steps the host to
 * see handle, fill and listeners follow a change. Positions are relative to the widget's centre,
 * with y pointing up.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The radar chart's and the team badge's meshes, and the arc slider's value mapping.</summary>
public sealed class DrawnWidgetTests : TextWidgetFixture
{
    [Theory]
    [InlineData(new[] { 1f, 1f, 1f, 1f, 1f }, 100f, new[] { 0f, 50f, 47.5528f, 15.4508f, 29.3893f, -40.4508f, -29.3893f, -40.4508f, -47.5528f, 15.4508f })]
    [InlineData(new[] { 1f, 0.5f, 0f, 0.25f, 1f }, 200f, new[] { 0f, 100f, 47.5528f, 15.4508f, 0f, 0f, -14.6946f, -20.2254f, -95.1057f, 30.9017f })]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f }, 100f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void TheRadarChartPutsEachNodeOnItsAxis(float[] nodes, float height, float[] corners)
    {
        var chart = Make<DrawRada>("radar", new Vector2(300f, height));
        // The five axes are 72 degrees apart, clockwise from the top, and a node of 1 lies half
        // the height from the centre. For height 200 the second node, 0.5, has radius 50: x = 50
        // sin 72 = 47.5528 and y = 50 cos 72 = 15.4508.
        chart.SetNodesValue(nodes);

        var mesh = chart.GetMesh();

        // The centre comes first, followed by one vertex per node. With all nodes at zero the six
        // vertices remain, all of them on the centre.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(Vector3.Zero, mesh.GetVertex(0).Position);
        for (int i = 0; i < 5; i++)
        {
            var p = mesh.GetVertex(i + 1).Position;
            Assert.Equal(corners[2 * i], p.X, 3);
            Assert.Equal(corners[2 * i + 1], p.Y, 3);
        }

        // A fan around vertex 0. The last triangle closes the ring between corners 5 and 1, and
        // its index order is pinned as well.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 1, 5], mesh.Indices.ToArray());
    }

    [Fact]
    public void TheRadarChartMapsItsCornersOntoTheSprite()
    {
        var texture = new Texture2D("chart", 100, 100);
        var chart = Make<DrawRada>("radar", new Vector2(100f, 100f));
        chart.Sprite = new Sprite("chart", texture, new Rect(10, 20, 40, 60), Vector4.Zero, new Vector2(0.5f, 0.5f));
        chart.Color = new Color(1f, 0f, 0f, 1f);
        // All nodes are 1 here; the texture coordinates expected below are points on the sprite's
        // border, not the pentagon's own proportions.
        chart.SetNodesValue([1f, 1f, 1f, 1f, 1f]);

        var v = chart.GetMesh().VerticesForWrite.ToArray();

        // The sprite spans u 0.1 to 0.5 and v 0.2 to 0.8, top down.
        Assert.Equal(new Vector2(0.3f, 0.5f), Round(v[0].Uv0));
        // The top node takes the middle of the sprite's upper edge, and the other four take its
        // corners: upper right, lower right, lower left, upper left.
        Assert.Equal([new(0.3f, 0.2f), new(0.5f, 0.2f), new(0.5f, 0.8f), new(0.1f, 0.8f), new(0.1f, 0.2f)], v[1..].Select(x => Round(x.Uv0)));
        Assert.All(v, x => Assert.Equal(new Color32(255, 0, 0, 255), x.Color));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(0)]
    public void WithoutFiveNodesTheRadarChartIsAPlainImage(int count)
    {
        var chart = Make<DrawRada>("radar", new Vector2(100f, 100f));
        // Four, six and no values all fall back to the ordinary image quad with its 4 vertices, so
        // a wrong count neither throws nor draws a partial chart.
        chart.SetNodesValue(new float[count]);

        Assert.Equal(4, chart.GetMesh().VertexCount);
    }

    // Corners as x,y pairs on a 200 × 100 badge (half sizes 100 and 50).
    [Theory]
    [InlineData(1, 0, "-100,-50 -100,50 100,-50 100,50", 2)]
    [InlineData(2, 1, "-100,0 -100,50 100,0 100,50", 2)]
    [InlineData(2, 2, "-100,-50 -100,0 100,-50 100,0", 2)]
    [InlineData(3, 1, "-100,25 -100,50 100,25 100,50 0,0", 3)]
    [InlineData(3, 2, "-100,25 -100,-50 0,0 0,-50", 2)]
    [InlineData(3, 3, "0,0 0,-50 100,25 100,-50", 2)]
    [InlineData(4, 0, "100,50 100,-50 0,0", 1)]
    [InlineData(4, 1, "-100,50 100,50 0,0", 1)]
    [InlineData(4, 2, "-100,-50 -100,50 0,0", 1)]
    [InlineData(4, 3, "-100,-50 100,-50 0,0", 1)]
    [InlineData(5, 0, "", 0)]
    [InlineData(0, 1, "", 0)]
    public void TheTeamBadgeDrawsOnlyItsPart(int type, int value, string corners, int triangles)
    {
        var badge = Make<DrawTeamSet>("badge", new Vector2(200f, 100f));
        // The type chooses how the badge is divided and the value which part is drawn: type 2 has
        // an upper and a lower half, type 4 the four triangles meeting in the centre. Types 0 and
        // 5 draw nothing.
        badge.SetValue(type, value);

        var mesh = badge.GetMesh();

        // Joining the rounded positions compares their number and order along with the
        // coordinates; an empty mesh gives an empty string.
        string drawn = string.Join(" ", mesh.VerticesForWrite.ToArray().Select(v => $"{v.Position.X:0},{v.Position.Y:0}"));
        Assert.Equal(corners, drawn);
        Assert.Equal(triangles * 3, mesh.IndexCount);
    }

    [Fact]
    public void TheTeamBadgeTakesTheSpritesTextureAtEachCorner()
    {
        var texture = new Texture2D("badge", 100, 100);
        var badge = Make<DrawTeamSet>("badge", new Vector2(200f, 100f));
        badge.Sprite = new Sprite("badge", texture, new Rect(0, 0, 100, 100), Vector4.Zero, new Vector2(0.5f, 0.5f));
        // This part has the corners y = 25, 50 and 0 on a badge 100 high. Measured from the top
        // edge at 50, they give v = 0.25, 0 and 0.5.
        badge.SetValue(3, 1);

        var uv = badge.GetMesh().VerticesForWrite.ToArray().Select(v => Round(v.Uv0)).ToArray();

        // y = h/2 is a quarter of the way down the texture, the centre is halfway.
        Assert.Equal([new(0f, 0.25f), new(0f, 0f), new(1f, 0.25f), new(1f, 0f), new(0.5f, 0.5f)], uv);
    }

    [Theory]
    [InlineData(0f, 180f, 90f, 0.5f)]
    [InlineData(0f, 180f, 0f, 0f)]
    [InlineData(0f, 180f, 180f, 1f)]
    [InlineData(0f, 180f, -30f, 0f)]
    [InlineData(0f, 180f, 270f, 1f)]
    [InlineData(300f, 120f, 0f, 0.5f)]
    [InlineData(30f, 0f, 60f, 0f)]
    public void AnAngleMapsToItsShareOfTheArc(float start, float total, float angle, float amount)
    {
        // The share is the way from the start angle divided by the total, across the 360 degree
        // seam: from 300 to 0 is 60, and 60 / 120 = 0.5. Angles off the arc end up at 0 or 1, and
        // an arc of no length gives 0 instead of a division by zero.
        var slider = Make<UIArcSlider>("arc", new Vector2(200f, 200f));
        slider.startAngle = start;
        slider.totalAngle = total;

        Assert.Equal(amount, slider.AngleToAmount(angle), 4);
    }

    [Theory]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(300f, 120f, 0.5f, 0f)]
    [InlineData(300f, 120f, 0.25f, 330f)]
    [InlineData(300f, 120f, 1f, 60f)]
    public void AnAmountMapsBackToItsAngle(float start, float total, float amount, float angle)
    {
        var slider = Make<UIArcSlider>("arc", new Vector2(200f, 200f));
        slider.startAngle = start;
        slider.totalAngle = total;

        float result = slider.AmountToAngle(amount);
        // Start plus share times total: 300 + 0.25 x 120 = 330, and 300 + 120 = 420 wraps to 60.
        // At one half the sum is exactly 360, which is the same direction as 0, so either is
        // accepted.
        Assert.Equal(angle, result == 360f ? 0f : result, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0.25f)]
    public void APointerAroundTheCentreGivesItsAngleAsTheValue(float x, float y, float amount)
    {
        var slider = Make<UIArcSlider>("arc", new Vector2(200f, 200f));
        slider.totalAngle = 180f;

        // Angles run clockwise from the left: (-1, 0) is 0 degrees, (-1, 1) is 45, (0, 1) is 90
        // and (1, 0) is 180. Over an arc of 180 degrees, 45 gives 0.25.
        Assert.Equal(amount, slider.AmountAt(new Vector2(x, y)), 4);
    }

    [Fact]
    public void AChangedValueMovesTheHandleFillsTheCircleAndTellsListeners()
    {
        var slider = Make<UIArcSlider>("arc", new Vector2(200f, 200f));
        slider.totalAngle = 180f;
        slider.circleRadius = 100f;
        slider.handleButton = Make<Image>("handle", new Vector2(20f, 20f), slider.Transform);
        slider.baseCircle = Make<Image>("circle", new Vector2(200f, 200f), slider.Transform);
        var values = new List<float>();
        Assert.True(UITools.AddArcSliderChange(slider.SceneObject, values.Add));
        // The handle's object has no arc slider, so registering there reports false and adds no
        // second listener.
        Assert.False(UITools.AddArcSliderChange(slider.handleButton.SceneObject, values.Add));

        slider.fillAmount = 0.5f;
        Host.Step();
        Host.Step();

        // One change gives one call, even though two frames have passed.
        Assert.Equal([0.5f], values);
        // Half of 180 degrees is 90, straight up, so the handle sits at (0, 100) on a radius of
        // 100.
        Assert.Equal(0f, slider.handleButton.Transform.LocalPosition.X, 3);
        Assert.Equal(100f, slider.handleButton.Transform.LocalPosition.Y, 3);
        // The fill is a share of the full circle, not of the arc: 90 / 360 = 0.25.
        Assert.Equal(0.25f, slider.baseCircle.FillAmount, 4);

        // The handle grows while pressed and returns to its size on release; neither call may
        // depend on the event data, which is null here.
        slider.OnPointerDown(null!);
        Assert.Equal(1.2f, slider.handleButton.Transform.LocalScale.X, 4);
        slider.OnPointerUp(null!);
        Assert.Equal(1f, slider.handleButton.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Four decimals absorb float error, so texture coordinates can be compared for equality.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    /// <summary>Both drawn widgets are the system's images: grey and visibility work on them as on any.</summary>
    [Fact]
    public void TheRadarAndTheBadgeTurnGreyAndHideAsImagesDo()
    {
        var chart = Make<DrawRada>("radar", new Vector2(100f, 100f));
        chart.SetNodesValue([1f, 1f, 1f, 1f, 1f]);
        var badge = Make<DrawTeamSet>("badge", new Vector2(100f, 100f));
        badge.SetValue(4, 1);

        chart.UseGrey = true;
        badge.UseGrey = true;
        // Only the badge is hidden. The chart stays visible as the counterpart, and the badge must
        // still report the grey shader while culled.
        badge.visible = false;

        Assert.Equal("UI/UIGrey", chart.GetDrawMaterial()?.ShaderName);
        Assert.Equal("UI/UIGrey", badge.GetDrawMaterial()?.ShaderName);
        Assert.True(badge.Cull);
        Assert.False(chart.Cull);
    }
}
