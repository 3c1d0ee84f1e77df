/*
 * Steps the test host by hand and checks the scaled, unscaled and real-time clocks that Time
 * derives from those steps.
 */
namespace Engine.Tests;

public sealed class TimeTests : EngineTestBase
{
    /// <summary>
    /// A step of 2 is cut to the maximum of 1/3, so three frames add up to 1. A negative scale or
    /// step counts as zero.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 4, 0.25f, 1f)]
    [InlineData(2f, 0.25f, 4, 0.5f, 2f)]
    [InlineData(0f, 0.25f, 4, 0f, 0f)]
    [InlineData(-3f, 0.25f, 4, 0f, 0f)]
    [InlineData(1f, 2f, 3, 1f / 3f, 1f)]
    [InlineData(1f, -1f, 3, 0f, 0f)]
    public void The_clocks_follow_the_frame_step_the_scale_and_the_clamp(
        float timeScale, float step, int frames, float expectedDelta, float expectedScaledTime)
    {
        Time.TimeScale = timeScale;

        Host.StepFrames(frames, step);

        float unscaledStep = Math.Clamp(step, 0f, Time.MaximumDeltaTime);
        Assert.Equal(frames, Time.FrameCount);
        Assert.Equal(unscaledStep, Time.UnscaledDeltaTime, 5);
        Assert.Equal(unscaledStep * frames, Time.UnscaledTime, 5);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(expectedScaledTime, Time.TimeSinceStart, 5);
    }

    [Fact]
    public void The_clamp_can_be_changed_and_a_reset_restores_it()
    {
        Time.MaximumDeltaTime = 0.1f;
        Host.Step(0.5f);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime);

        // The reset also has to undo settings, or a changed clamp would leak into later tests.
        EngineLoop.ResetForTests();

        Assert.Equal(1f / 3f, Time.MaximumDeltaTime);
        Assert.Equal(0, Time.FrameCount);
    }

    [Fact]
    public void Real_time_is_the_hosts_clock_read_when_asked()
    {
        Host.StepFrames(2, 0.5f);
        Assert.Equal(1.0, Time.FrameStartRealtime, 6);

        // Moves the clock without running a frame: RealtimeSinceStartup goes from 1 to 4, while
        // FrameStartRealtime stays at 1.
        Host.AdvanceClock(3);

        Assert.Equal(4.0, Time.RealtimeSinceStartup, 6);
        Assert.Equal(1.0, Time.FrameStartRealtime, 6);
    }
}
