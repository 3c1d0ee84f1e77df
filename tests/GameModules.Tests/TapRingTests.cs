/*
 * Steps a ring by fixed frame times and checks its alpha and scale. Setting the track time to
 * zero, or setting the animation again, shows the ring whole; later frames fade it from alpha 1 to
 * 0 and widen it from 0.6 to 1.2.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The tap ring's animation as the screen tap effect drives it: rewound at each press, faded out after.</summary>
public sealed class TapRingTests : FrameworkFixture
{
    private (TapRingFade Ring, Image Image) MakeRing()
    {
        var obj = SceneObject.Create<UIRect>("TapRing");
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1f, 0.5f, 0.25f, 0f);
        var ring = obj.AddComponent<TapRingFade>();
        Host.Step(0.01f);
        return (ring, image);
    }

    [Fact]
    public void A_rewind_shows_the_ring_whole_and_it_fades_and_widens_until_it_rests_transparent()
    {
        var (ring, image) = MakeRing();
        Assert.Equal(0f, image.Color.A);

        ring.TrackTime = 0f;
        Assert.Equal((1f, 0.6f), (image.Color.A, ring.Transform.LocalScale.X));

        float[] alphas = new float[4];
        for (int i = 0; i < alphas.Length; i++)
        {
            // The fade lasts 0.45 seconds, so steps of 0.15 give alphas of about 0.667, 0.333, 0
            // and 0; the fourth shows that it stays at rest.
            Host.Step(0.15f);
            alphas[i] = image.Color.A;
        }

        Assert.Equal(1f - 0.15f / 0.45f, alphas[0], 3);
        Assert.Equal(1f - 0.30f / 0.45f, alphas[1], 3);
        Assert.Equal([0f, 0f], alphas[2..]);
        Assert.Equal(1.2f, ring.Transform.LocalScale.X, 3);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0f), image.Color);
    }

    [Fact]
    public void Pressing_the_same_spot_again_plays_the_ring_again()
    {
        var (ring, image) = MakeRing();
        ring.TrackTime = 0f;
        // Five steps make 0.75 seconds, well past the end of the fade.
        Host.StepFrames(5, 0.15f);
        Assert.Equal(0f, image.Color.A);

        ring.SetAnimation(0, TapRingFade.AnimationName, loop: false);

        Assert.Equal(1f, image.Color.A);
        Assert.True(ring.TryGetAnimationDuration("tap", out float seconds) && seconds == ring.Seconds);
        Assert.False(ring.TryGetAnimationDuration("idle", out _));
    }
}
