/*
 * Checks per-frame movement of textures and of a parallax layer, using host steps of known length.
 * The scrolling components add speed times frame time to an offset and wrap it at the edges; the
 * result is read back from the renderer's property block or from the raw image's UV rectangle. The
 * parallax component instead moves by the change in the followed object's position, so it needs
 * one step before that object moves.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace UI.Tests;

/// <summary>Scrolling textures on renderers and raw images, and the parallax layer.</summary>
public sealed class ScrollAndParallaxTests : FrameworkFixture
{
    private static readonly int sm_mainTexST = ShaderProperty.ToId("_MainTex_ST");

    /// <summary>
    /// Wrapping jumps to the opposite edge and drops the excess: 1.01 becomes 0, not 0.01. The
    /// edges 0 and 1 themselves are left as they are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.01f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.01f, 1f)]
    public void AnOffsetPastAnEdgeWrapsToTheOther(float offset, float expected) => Assert.Equal(expected, ScrollUV.Wrap(offset));

    /// <summary>
    /// One frame of 0.25 s is added to the start offset. Row one gives 0.9 + 0.25 = 1.15, which
    /// wraps to 0; row two gives 0.5 + 0.05 and 0.1 - 0.05; row three gives 0.1 - 0.25 = -0.15,
    /// which wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.9f, 0f, new[] { 0f, 0f })]
    [InlineData(0.2f, -0.2f, 0.5f, 0.1f, new[] { 0.55f, 0.05f })]
    [InlineData(0f, -1f, 0f, 0.1f, new[] { 0f, 1f })]
    public void TheRendererScrollsItsTextureThroughItsPropertyBlock(float speedX, float speedY, float startX, float startY, float[] expected)
    {
        var obj = new SceneObject("Water");
        obj.AddComponent<SpriteRenderer>();
        var scroll = obj.AddComponent<ScrollUV>();
        scroll.scrollSpeed = new Vector2(speedX, speedY);
        scroll.MainTextureTiling = new Vector2(2f, 3f);
        // X and Y hold the tiling, Z and W the offset from which the scroll starts.
        scroll.mTextureScaleOffset = new Vector4(2f, 3f, startX, startY);

        Host.Step(0.25f);

        var block = obj.GetComponent<SpriteRenderer>()!.GetPropertyBlock()!;
        var st = block.GetVector(sm_mainTexST);
        Assert.Equal((2f, 3f), (st.X, st.Y));
        Assert.Equal(expected[0], st.Z, 4);
        Assert.Equal(expected[1], st.W, 4);
    }

    [Fact]
    public void TwoScrollingRenderersKeepTheirOwnOffsets()
    {
        var a = new SceneObject("A");
        a.AddComponent<SpriteRenderer>();
        a.AddComponent<ScrollUV>().scrollSpeed = new Vector2(0.1f, 0f);
        var b = new SceneObject("B");
        b.AddComponent<SpriteRenderer>();
        b.AddComponent<ScrollUV>().scrollSpeed = new Vector2(0.3f, 0f);

        Host.Step(0.25f);

        // Each offset is its own speed times 0.25 s; state shared between the renderers would make
        // the two values equal.
        Assert.Equal(0.025f, a.GetComponent<SpriteRenderer>()!.GetPropertyBlock()!.GetVector(sm_mainTexST).Z, 4);
        Assert.Equal(0.075f, b.GetComponent<SpriteRenderer>()!.GetPropertyBlock()!.GetVector(sm_mainTexST).Z, 4);
    }

    [Fact]
    public void ARawImageScrollsItsUvRectangle()
    {
        var obj = SceneObject.Create<UIRect>("Sky");
        var image = obj.AddComponent<RawImage>();
        image.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        obj.AddComponent<UIScrollUV>().scrollSpeed = new Vector2(1f, -2f);

        Host.Step(0.25f);

        var uv = image.UvRect;
        // The position goes from 0.25 to 0.5 and from 0.5 to 0, which is an edge and does not
        // wrap. The size ends as 1 × 1 in place of the 0.5 × 0.5 set above.
        Assert.Equal((0.5f, 0f, 1f, 1f), (uv.X, uv.Y, uv.Width, uv.Height));
    }

    /// <summary>
    /// The camera moves by (8, -19), which at scale 0.5 is (4, -9.5). From (1, 7) the layer reaches
    /// (5, -2.5), and an axis that is switched off keeps its start value.
    /// </summary>
    [Theory]
    [InlineData(true, true, 5f, -2.5f)]
    [InlineData(true, false, 5f, 7f)]
    [InlineData(false, true, 1f, -2.5f)]
    public void TheParallaxLayerMovesByTheFollowedObjectsMoveTimesItsScale(bool horizontal, bool vertical, float x, float y)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(100f, 50f, -10f);
        var layer = new SceneObject("Hills");
        layer.Transform.LocalPosition = new Vector3(1f, 7f, 3f);
        var view = layer.AddComponent<DistantView>();
        view.follow = camera.Transform;
        view.scaleOffset = 0.5f;
        view.isHorizontal = horizontal;
        view.isVertical = vertical;
        Host.Step();

        camera.Transform.LocalPosition = new Vector3(108f, 31f, -10f);
        Host.Step();
        // The camera rests during this second step, so the layer must not move again.
        Host.Step();

        // The layer's z ends at 0 although it started at 3.
        Assert.Equal(new Vector3(x, y, 0f), layer.Transform.LocalPosition);
        Assert.Equal(camera.Transform.LocalPosition, view.followPos);
    }
}
