/*
 * Starts iterators as routines on a Recorder and steps the host frame by frame, checking in which
 * frame each one resumes. Run executes the first step at once, so a routine started before any
 * frame begins at frame 0; later steps happen inside Host.Step. The small iterators at the end
 * supply the routine bodies, and they report through captured locals or, where order within a
 * frame matters, through the Recorder's journal. Failures are read from the log, since a throwing
 * routine must not break the frame.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class RoutineTests : EngineTestBase
{
    /// <summary>
    /// With frames of 0.25 s, a scaled second at half speed gains 0.125 s a frame and needs 8
    /// frames. A real second ignores the scale and takes 4 frames even when the scale is 0.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // wait, time scale, first frame in which the routine resumes (frames of 0.25 s)
        { "null", 1f, 1 },
        { "next frame", 1f, 1 },
        { "1 s scaled", 1f, 4 },
        { "1 s scaled", 0.5f, 8 },
        { "1 s real", 0.5f, 4 },
        { "1 s real", 0f, 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_routine_resumes_when_its_wait_is_over(string wait, float timeScale, int resumeFrame)
    {
        var owner = MakeRecorder("A");
        Time.TimeScale = timeScale;
        int resumedAt = -1;
        var routine = owner.Run(WaitThen(MakeWait(wait), () => resumedAt = Time.FrameCount));

        // Stops one frame short to show that the routine is not early; the next step shows that it
        // is not late. For frame 1 this steps nothing and checks that the wait did not end inside
        // Run.
        Host.StepFrames(resumeFrame - 1, 0.25f);
        Assert.Equal(-1, resumedAt);
        Host.Step(0.25f);

        Assert.Equal(resumeFrame, resumedAt);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Scaled_waits_stand_still_while_the_time_scale_is_zero()
    {
        var owner = MakeRecorder("A");
        Time.TimeScale = 0f;
        bool resumed = false;
        owner.Run(WaitThen(new WaitForSeconds(0.1f), () => resumed = true));

        // 7.5 s of unscaled time pass here, far more than the 0.1 s waited for, so only the scale
        // can be holding the routine.
        Host.StepFrames(30, 0.25f);

        Assert.False(resumed);
    }

    [Fact]
    public void A_real_time_wait_follows_the_hosts_clock_not_the_frames()
    {
        var owner = MakeRecorder("A");
        bool resumed = false;
        owner.Run(WaitThen(new WaitForSecondsRealtime(5f), () => resumed = true));

        Host.StepFrames(3);
        Assert.False(resumed);
        // Moving the clock past the wait does not resume the routine by itself; that happens in
        // the next frame.
        Host.AdvanceClock(5);
        Assert.False(resumed);
        Host.Step();

        Assert.True(resumed);
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_waits_one_frame_per_yield()
    {
        var owner = MakeRecorder("A");
        var frames = new List<int>();

        owner.Run(Steps(3, () => frames.Add(Time.FrameCount)));
        Assert.Equal([0], frames);
        // One frame more than the routine has yields, to show that nothing is added once it has
        // ended.
        Host.StepFrames(4);

        Assert.Equal([0, 1, 2, 3], frames);
    }

    [Fact]
    public void End_of_frame_resumes_after_the_late_updates_of_the_same_frame()
    {
        var owner = MakeRecorder("A");
        Host.Step();
        owner.Hook = (self, point) =>
        {
            if (point == "update" && Time.FrameCount == 2)
            {
                self.Run(EndOfFrames(self, 2));
            }
        };

        // The hook starts the routine during the update of frame 2, so its first wait ends in that
        // same frame, after the late update. The second wait ends in frame 3, and frame 4 shows
        // the bare updates because the iterator is over.
        Assert.Equal(["A.update", "A.late", "A.end of frame 2"], JournalOf(() => Host.Step()));
        Assert.Equal(["A.update", "A.late", "A.end of frame 3"], JournalOf(() => Host.Step()));
        Assert.Equal(["A.update", "A.late"], JournalOf(() => Host.Step()));
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_one_continues()
    {
        var owner = MakeRecorder("A");
        var trace = new List<string>();

        IEnumerator Inner()
        {
            trace.Add("inner " + Time.FrameCount);
            yield return null;
            trace.Add("inner " + Time.FrameCount);
        }

        IEnumerator Empty()
        {
            yield break;
        }

        IEnumerator Outer()
        {
            trace.Add("outer " + Time.FrameCount);
            yield return Inner();
            trace.Add("outer " + Time.FrameCount);
            yield return Empty();
            trace.Add("outer " + Time.FrameCount);
        }

        owner.Run(Outer());
        Host.StepFrames(3);

        // Entering an inner iterator and leaving it cost no frame: the inner one starts in frame
        // 0, and the outer one goes on in frame 1, where the inner one ends. The empty iterator
        // takes no frame either, hence "outer 1" twice.
        Assert.Equal(["outer 0", "inner 0", "inner 1", "outer 1", "outer 1"], trace);
    }

    [Fact]
    public void A_routine_waiting_for_another_resumes_once_that_one_is_done()
    {
        var owner = MakeRecorder("A");
        var worker = owner.Run(Steps(3, () => { }));
        int resumedAt = -1;
        bool workerDoneOnResume = false;
        owner.Run(WaitThen(worker, () =>
        {
            resumedAt = Time.FrameCount;
            workerDoneOnResume = worker.IsDone;
        }));

        Host.StepFrames(5);

        Assert.True(workerDoneOnResume);
        // The worker ends in frame 3, after its three yields, and the waiting routine resumes in
        // that frame, not one later.
        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void Waiting_for_a_finished_routine_does_not_wait()
    {
        var owner = MakeRecorder("A");
        // With no yields the iterator runs to its end inside Run, so the routine is already done
        // when it is returned. The waiter then finishes without a single host step.
        var finished = owner.Run(Steps(0, () => { }));
        bool resumed = false;

        owner.Run(WaitThen(finished, () => resumed = true));

        Assert.True(finished.IsDone);
        Assert.True(resumed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Condition_waits_are_tested_once_a_frame(bool until)
    {
        var owner = MakeRecorder("A");
        // Starts at the value that keeps the routine waiting: false for WaitUntil, true for
        // WaitWhile. Flipping it later ends either wait.
        bool flag = !until;
        int checks = 0;
        bool Condition()
        {
            checks++;
            return flag;
        }

        int resumedAt = -1;
        RoutineWait wait = until ? new WaitUntil(Condition) : new WaitWhile(Condition);
        owner.Run(WaitThen(wait, () => resumedAt = Time.FrameCount));
        Host.StepFrames(3);
        Assert.Equal(-1, resumedAt);
        // Three frames give three checks, so the condition is not tested when the routine first
        // yields it. The flag flips after frame 3, and frame 4 is the first to see it.
        Assert.Equal(3, checks);

        flag = !flag;
        Host.StepFrames(2);

        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void An_awaitable_is_polled_until_it_says_it_is_done()
    {
        var owner = MakeRecorder("A");
        var download = new Download();
        bool resumed = false;
        owner.Run(WaitThen(download, () => resumed = true));

        Host.StepFrames(3);
        Assert.False(resumed);
        download.IsDone = true;
        Host.Step();

        Assert.True(resumed);
    }

    [Fact]
    public void StopRoutine_stops_one_and_StopAllRoutines_only_the_owners()
    {
        var a = MakeRecorder("A");
        var b = MakeRecorder("B");
        int a1 = 0, a2 = 0, b1 = 0;
        var first = a.Run(Steps(100, () => a1++));
        a.Run(Steps(100, () => a2++));
        var other = b.Run(Steps(100, () => b1++));
        Host.Step();

        a.StopRoutine(first);
        Host.Step();
        Assert.True(first.IsDone);
        // Each counter is 1 after Run and 2 after the first frame. The stopped routine stays at 2
        // while the other two reach 3.
        Assert.Equal((2, 3, 3), (a1, a2, b1));

        a.StopAllRoutines();
        Host.StepFrames(2);
        // Two more frames move only the routine of the other owner, from 3 to 5.
        Assert.Equal((2, 3, 5), (a1, a2, b1));
        Assert.False(other.IsDone);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ends_while_the_others_run_on()
    {
        var owner = MakeRecorder("A");
        int healthy = 0;
        owner.Run(Steps(10, () => healthy++));
        var failing = owner.Run(ThrowOnSecondStep());

        Host.StepFrames(3);

        Assert.True(failing.IsDone);
        // One step at the start and one in each of three frames: the exception thrown in frame 1
        // cost the neighbouring routine nothing. The single log entry also shows that the failed
        // routine is not run again.
        Assert.Equal(4, healthy);
        var entry = Assert.Single(Log.Entries);
        Assert.Equal(LogSeverity.Exception, entry.Severity);
        Assert.Contains("routine step failed", entry.Message);
        Assert.Same(owner, entry.Context);
    }

    [Fact]
    public void A_throwing_condition_is_logged_and_ends_the_routine()
    {
        var owner = MakeRecorder("A");
        var routine = owner.Run(WaitThen(new WaitUntil(() => throw new InvalidOperationException("bad condition")), () => { }));

        Host.StepFrames(2);

        Assert.True(routine.IsDone);
        Assert.Single(Log.Entries, e => e.Severity == LogSeverity.Exception && e.Message.Contains("bad condition"));
    }

    [Theory]
    [InlineData("stop all", true)]
    [InlineData("stop all", false)]
    [InlineData("stop self", true)]
    [InlineData("stop self", false)]
    [InlineData("destroy owner now", true)]
    [InlineData("destroy owner now", false)]
    [InlineData("destroy object now", true)]
    [InlineData("destroy object now", false)]
    public void A_routine_may_end_itself_from_its_own_step(string how, bool stepIsLast)
    {
        var owner = MakeRecorder("A");
        Routine? self = null;
        bool ranOn = false;

        IEnumerator EndsItself()
        {
            // Puts the ending off to frame 1. Run executes the first step before it returns, so
            // without this yield self would still be null when "stop self" uses it.
            yield return null;
            switch (how)
            {
                case "stop all":
                    owner.StopAllRoutines();
                    break;
                case "stop self":
                    owner.StopRoutine(self);
                    break;
                case "destroy owner now":
                    EngineObject.DestroyImmediate(owner);
                    break;
                default:
                    EngineObject.DestroyImmediate(owner.SceneObject);
                    break;
            }

            // Covers both ways out of the step that ended the routine: running off the end of the
            // iterator, or yielding once more, after which it must not be resumed.
            if (!stepIsLast)
            {
                yield return null;
                ranOn = true;
            }
        }

        self = owner.Run(EndsItself());
        Host.StepFrames(3);

        Assert.True(self.IsDone);
        Assert.False(ranOn);
        Assert.Empty(Log.Entries);
    }

    private static RoutineWait? MakeWait(string name) => name switch
    {
        "null" => null,
        "next frame" => WaitForNextFrame.Instance,
        "1 s scaled" => new WaitForSeconds(1f),
        "1 s real" => new WaitForSecondsRealtime(1f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Takes any object, so one helper can yield null, a wait, another routine or an awaitable. The
    /// iterator ends right after the callback, which is why tests can expect IsDone as soon as it
    /// has run.
    /// </summary>
    private static IEnumerator WaitThen(object? wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Calls the action once before the first yield and once after each, so yields + 1 times in
    /// all: 3 yields give 4 calls.
    /// </summary>
    private static IEnumerator Steps(int yields, Action step)
    {
        step();
        for (int i = 0; i < yields; i++)
        {
            yield return null;
            step();
        }
    }

    private static IEnumerator EndOfFrames(Recorder owner, int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return WaitForEndOfFrame.Instance;
            owner.Note("end of frame " + Time.FrameCount);
        }
    }

    private static IEnumerator ThrowOnSecondStep()
    {
        yield return null;
        throw new InvalidOperationException("routine step failed");
    }

    /// <summary>
    /// Its flag is set by the test, so the routine can learn of the change only by asking again in
    /// a later frame.
    /// </summary>
    private sealed class Download : IRoutineAwaitable
    {
        public bool IsDone { get; set; }
    }
}
