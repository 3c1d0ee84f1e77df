using System.Numerics;
using Engine;

namespace Tweening.Tests;

/// <summary>How a tween moves its value over frames: delay, loops, direction, relative and from.</summary>
public class TweenPlaybackTests : TweenTestBase
{
    // The value starts at 10 and the tween's end value is 20, over one second, linear.
    [Theory]
    [InlineData(0f, 1, LoopMode.Restart, false, false, 0.25f, 12.5f, true)]
    [InlineData(0f, 1, LoopMode.Restart, false, false, 1f, 20f, false)]
    [InlineData(0.5f, 1, LoopMode.Restart, false, false, 0.25f, 10f, true)]
    [InlineData(0.5f, 1, LoopMode.Restart, false, false, 1f, 15f, true)]
    [InlineData(0.5f, 1, LoopMode.Restart, false, false, 1.5f, 20f, false)]
    [InlineData(0f, 2, LoopMode.Restart, false, false, 1.25f, 12.5f, true)]
    [InlineData(0f, 2, LoopMode.Restart, false, false, 2f, 20f, false)]
    [InlineData(0f, 2, LoopMode.Yoyo, false, false, 1.25f, 17.5f, true)]
    [InlineData(0f, 2, LoopMode.Yoyo, false, false, 2f, 10f, false)]
    [InlineData(0f, 3, LoopMode.Yoyo, false, false, 3f, 20f, false)]
    [InlineData(0f, -1, LoopMode.Restart, false, false, 10.25f, 12.5f, true)]
    [InlineData(0f, -1, LoopMode.Yoyo, false, false, 11.25f, 17.5f, true)]
    [InlineData(0f, 1, LoopMode.Restart, true, false, 0.5f, 20f, true)]
    [InlineData(0f, 1, LoopMode.Restart, true, false, 1f, 30f, false)]
    [InlineData(0f, 1, LoopMode.Restart, false, true, 0.25f, 17.5f, true)]
    [InlineData(0f, 1, LoopMode.Restart, false, true, 1f, 10f, false)]
    [InlineData(0f, 1, LoopMode.Restart, true, true, 0.25f, 25f, true)]
    public void Value_after_time(float delay, int loops, LoopMode mode, bool relative, bool from, float seconds, float expected, bool alive)
    {
        Value = 10f;
        var tween = MakeTween(end: 20f);
        tween.Delay = delay;
        tween.Loops = loops;
        tween.LoopMode = mode;
        tween.Relative = relative;
        tween.From = from;
        tween.Play();

        Advance(seconds);

        Assert.Equal(expected, Value, 3);
        Assert.Equal(alive, tween.IsAlive);
    }

    [Fact]
    public void Nothing_is_written_during_the_delay()
    {
        Value = 10f;
        var tween = Journaled(MakeTween(end: 20f), "t");
        tween.Delay = 0.5f;
        tween.Play();

        Advance(0.25f);
        Assert.Empty(Journal);

        // The round begins at 0.5 s with the start value.
        Advance(0.5f);
        Assert.Equal(new[] { "t updated", "t updated" }, Journal);
        Assert.Equal(12.5f, Value);
    }

    [Fact]
    public void Each_value_type_interpolates_every_component_without_clamping()
    {
        // Out-back at half time overshoots to 1.0876975 of the way.
        const float Shape = 1.0876975f;
        var v2 = Vector2.Zero;
        var v3 = Vector3.One;
        var v4 = Vector4.Zero;
        var colour = Color.Clear;
        Tween[] tweens =
        {
            new Vector2Tween { Getter = () => v2, Setter = v => v2 = v, EndValue = new Vector2(2f, -4f) },
            new Vector3Tween { Getter = () => v3, Setter = v => v3 = v, EndValue = new Vector3(-1f, -1f, 0f), Relative = true },
            new Vector4Tween { Getter = () => v4, Setter = v => v4 = v, EndValue = new Vector4(1f, 2f, 3f, 4f) },
            new ColorTween { Getter = () => colour, Setter = v => colour = v, EndValue = Color.White },
        };
        foreach (var tween in tweens)
        {
            tween.Duration = 1f;
            tween.Ease = Ease.OutBack;
            tween.Play();
        }

        Advance(0.5f);

        Assert.Equal(new Vector2(2f, -4f) * Shape, v2);
        Assert.Equal(new Vector3(1f - Shape, 1f - Shape, 1f), v3);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f) * Shape, v4);
        Assert.Equal(Shape, colour.A, 5);
        Assert.Equal(Shape, colour.R, 5);
    }

    [Fact]
    public void A_curve_replaces_the_named_ease()
    {
        Value = 10f;
        var tween = MakeTween(end: 20f);
        tween.Ease = Ease.InExpo;
        tween.EaseCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        tween.Play();

        Advance(0.25f);

        Assert.Equal(15f, Value, 4);
    }

    [Fact]
    public void A_tween_started_by_a_component_moves_in_the_same_frame_before_late_updates()
    {
        var obj = new SceneObject("Panel");
        var starter = obj.AddComponent<StartsTweenAndReadsLate>();
        starter.Tween = MakeTween(end: 1f);
        starter.Read = () => Value;

        Host.Step(Step);

        Assert.Equal(0.25f, starter.SeenLate);
    }

    private sealed class StartsTweenAndReadsLate : Component
    {
        public FloatTween? Tween { get; set; }

        public Func<float>? Read { get; set; }

        public float SeenLate { get; private set; } = -1f;

        protected override void OnUpdate() => Tween!.Play();

        protected override void OnLateUpdate() => SeenLate = Read!();
    }
}
