using Engine;

namespace Tweening.Tests;

/// <summary>Playing, pausing, restarting and killing tweens, and what their callbacks see.</summary>
public class TweenControlTests : TweenTestBase
{
    [Fact]
    public void Callbacks_run_update_then_completion_and_the_tween_is_then_killed()
    {
        Value = 0f;
        var first = Journaled(MakeTween(duration: 0.5f), "a");
        var second = Journaled(MakeTween(duration: 0.25f), "b");
        TweenState stateSeenOnCompletion = TweenState.Idle;
        first.Completed += () => stateSeenOnCompletion = first.State;
        first.Play();
        second.Play();

        Advance(0.5f);

        Assert.Equal(new[] { "a updated", "b updated", "b completed", "a updated", "a completed" }, Journal);
        Assert.Equal(TweenState.Completed, stateSeenOnCompletion);
        Assert.False(first.IsAlive);
        Assert.Equal(0, Tweens.AliveCount);
    }

    [Theory]
    [InlineData(false, 1, LoopMode.Restart, 12.5f, new[] { "t updated" })]
    [InlineData(true, 1, LoopMode.Restart, 20f, new[] { "t updated", "t updated", "t completed" })]
    [InlineData(true, 2, LoopMode.Yoyo, 10f, new[] { "t updated", "t updated", "t completed" })]
    [InlineData(true, -1, LoopMode.Yoyo, 20f, new[] { "t updated", "t updated", "t completed" })]
    public void Kill_stops_at_once_and_completes_only_when_asked(bool complete, int loops, LoopMode mode, float expected, string[] journal)
    {
        Value = 10f;
        var tween = Journaled(MakeTween(end: 20f), "t");
        tween.Loops = loops;
        tween.LoopMode = mode;
        tween.Play();
        Advance(0.25f);

        tween.Kill(complete);
        Advance(0.5f);

        Assert.Equal(expected, Value, 3);
        Assert.Equal(journal, Journal);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void Killing_a_tween_with_completion_during_its_delay_still_reaches_the_end()
    {
        Value = 10f;
        var tween = Journaled(MakeTween(end: 20f), "t");
        tween.Delay = 5f;
        tween.Play();
        Advance(0.25f);

        tween.Kill(complete: true);

        Assert.Equal(20f, Value);
        Assert.Equal(new[] { "t updated", "t completed" }, Journal);
    }

    [Fact]
    public void A_kept_tween_completes_once_and_restarts_from_the_values_it_began_with()
    {
        Value = 10f;
        var tween = Journaled(MakeTween(end: 20f, duration: 0.5f), "t");
        tween.AutoKill = false;
        tween.Play();
        Advance(1f);
        Assert.Equal(TweenState.Completed, tween.State);
        Assert.Equal(1, Tweens.AliveCount);

        Value = 99f;
        tween.Restart();
        Assert.Equal(10f, Value);

        Advance(0.25f);
        Assert.Equal(15f, Value);
        Advance(0.25f);
        tween.Kill(complete: true);
        Assert.Equal(2, Journal.Count(line => line == "t completed"));
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_until_played_again()
    {
        Value = 0f;
        var tween = MakeTween();
        tween.Play();
        Advance(0.25f);

        tween.Pause();
        Advance(0.5f);
        Assert.Equal(0.25f, Value);
        Assert.Equal(TweenState.Paused, tween.State);

        tween.Play();
        Advance(0.25f);
        Assert.Equal(0.5f, Value);
    }

    [Fact]
    public void A_killed_tween_played_again_reads_the_current_value_afresh()
    {
        Value = 0f;
        var tween = MakeTween(end: 20f);
        tween.Play();
        Advance(0.5f);
        tween.Kill();

        Value = 4f;
        tween.Play();
        Advance(0.5f);

        Assert.Equal(12f, Value);
    }

    [Fact]
    public void A_completion_callback_may_restart_its_own_tween()
    {
        Value = 0f;
        var tween = MakeTween(duration: 0.5f);
        int rounds = 0;
        tween.Completed = () =>
        {
            if (++rounds < 3)
            {
                tween.Restart();
            }
        };
        tween.Play();

        Advance(2f);

        Assert.Equal(3, rounds);
        Assert.False(tween.IsAlive);
    }

    [Fact]
    public void A_tween_played_from_a_callback_first_moves_on_the_next_frame()
    {
        Value = 0f;
        float other = 0f;
        var next = new FloatTween { Getter = () => other, Setter = v => other = v, EndValue = 1f, Duration = 1f };
        var tween = MakeTween(duration: 0.25f);
        tween.Completed = next.Play;
        tween.Play();

        Advance(0.25f);
        Assert.Equal(0f, other);
        Advance(0.25f);
        Assert.Equal(0.25f, other);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    public void The_scaled_clock_follows_the_time_scale_and_the_unscaled_one_does_not(float timeScale, float expectedScaled)
    {
        float scaled = 0f;
        float unscaled = 0f;
        new FloatTween { Setter = v => scaled = v, EndValue = 1f, Duration = 1f, Clock = TweenClock.Scaled }.Play();
        new FloatTween { Setter = v => unscaled = v, EndValue = 1f, Duration = 1f, Clock = TweenClock.Unscaled }.Play();
        Time.TimeScale = timeScale;

        Advance(0.5f);

        Assert.Equal(expectedScaled, scaled);
        Assert.Equal(0.5f, unscaled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tween_whose_owner_was_destroyed_stops_silently(bool ownerIsComponent)
    {
        var window = new SceneObject("Window");
        var marker = window.AddComponent<Marker>();
        Value = 0f;
        var tween = Journaled(MakeTween(), "t");
        tween.Owner = ownerIsComponent ? marker : window;
        tween.Play();
        Advance(0.25f);

        // Destruction waits for the end of the frame, so the tween still moves in that frame.
        EngineObject.Destroy(window);
        Advance(0.75f);

        Assert.Equal(0.5f, Value);
        Assert.Equal(new[] { "t updated", "t updated" }, Journal);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, Tweens.AliveCount);
    }

    [Fact]
    public void Killing_with_completion_does_not_write_to_a_destroyed_owner()
    {
        var window = new SceneObject("Window");
        Value = 0f;
        var tween = Journaled(MakeTween(), "t");
        tween.Owner = window;
        tween.Play();
        Advance(0.25f);

        EngineObject.DestroyImmediate(window);
        tween.Kill(complete: true);

        Assert.Equal(0.25f, Value);
        Assert.Equal(new[] { "t updated" }, Journal);
        Assert.False(tween.IsAlive);
        Assert.Equal(0, Tweens.AliveCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void Killing_by_owner_reaches_only_that_owner_s_tweens(bool complete, int completions)
    {
        var window = new object();
        float other = 0f;
        int completed = 0;
        var first = MakeTween();
        var second = MakeTween();
        var unrelated = new FloatTween { Setter = v => other = v, EndValue = 1f, Duration = 1f };
        first.Owner = window;
        second.Owner = window;
        second.AutoKill = false;
        first.Completed = () => completed++;
        second.Completed = () => completed++;
        first.Play();
        second.Play();
        unrelated.Play();
        Advance(0.25f);

        Assert.Equal(2, Tweens.KillOwner(window, complete));
        Advance(0.25f);

        Assert.Equal(completions, completed);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Equal(0.5f, other);

        // The survivor has moved up in the runner's list; killing it must still find it.
        unrelated.Kill();
        Assert.Equal(0, Tweens.AliveCount);
    }

    [Fact]
    public void A_throwing_setter_is_logged_and_stops_only_its_own_tween()
    {
        float good = 0f;
        var faulty = new FloatTween { Setter = _ => throw new InvalidOperationException("broken target"), EndValue = 1f, Duration = 1f };
        var healthy = new FloatTween { Setter = v => good = v, EndValue = 1f, Duration = 1f };
        faulty.Play();
        healthy.Play();

        Advance(0.5f);

        Assert.Single(Log.Messages(LogSeverity.Exception), m => m.Contains("broken target"));
        Assert.False(faulty.IsAlive);
        Assert.Equal(0.5f, good);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_error()
    {
        var tween = new FloatTween();

        Assert.Throws<InvalidOperationException>(tween.Play);
        Assert.False(tween.IsAlive);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Duration = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Duration = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Delay = -0.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.Loops = -2);
    }

    private sealed class Marker : Component
    {
    }
}
