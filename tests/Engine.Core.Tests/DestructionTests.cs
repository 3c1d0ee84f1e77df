/*
 * Checks how scene objects and components are destroyed: when it happens, in what order the life
 * points run, and what lookups see before and after. Recorder components write entries such as
 * "A.disable" to a journal, and their Hook lets a case act from inside a life point. Destroy takes
 * effect at the end of a frame, so cases step the host before checking it, while DestroyImmediate
 * is checked straight after the call.
 */
using System.Collections;

namespace Engine.Tests;

public sealed class DestructionTests : EngineTestBase
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_is_gone_everywhere()
    {
        var victim = MakeRecorder("Victim");
        var killer = MakeRecorder("Killer");
        // This step gets the first-frame life points out of the way, so the journal below holds a
        // single ordinary frame.
        Host.Step();
        bool aliveAfterCall = false;
        SceneObject? foundAfterCall = null;
        killer.Hook = (_, point) =>
        {
            if (point == "update" && EngineObject.Alive(victim))
            {
                EngineObject.Destroy(victim.SceneObject);
                aliveAfterCall = EngineObject.Alive(victim.SceneObject);
                foundAfterCall = SceneObject.Find("/Victim");
            }
        };

        var frame = JournalOf(() => Host.Step());

        Assert.True(aliveAfterCall);
        Assert.Same(victim.SceneObject, foundAfterCall);
        // Victim still gets its late update although Killer destroyed it during update; disable
        // and destroy follow only after all late updates.
        Assert.Equal(["Victim.update", "Killer.update", "Victim.late", "Killer.late", "Victim.disable", "Victim.destroy"], frame);
        Assert.False(EngineObject.Alive(victim.SceneObject));
        Assert.False(EngineObject.Alive(victim));
        Assert.Null(SceneObject.Find("/Victim"));
        Assert.Null(SceneObject.Find("Victim"));
        // Only Killer is left as a root.
        Assert.Equal(1, World.RootCount);
    }

    [Fact]
    public void A_destroyed_component_is_skipped_by_lookups_on_its_living_object()
    {
        var obj = new SceneObject("Holder");
        var first = obj.AddComponent<Recorder>();
        var second = obj.AddComponent<Recorder>();

        EngineObject.Destroy(first);
        // Until the frame ends, the component marked for destruction is still the one found.
        Assert.Same(first, obj.GetComponent<Recorder>());
        Host.Step();

        Assert.True(EngineObject.Alive(obj));
        Assert.Same(second, obj.GetComponent<Recorder>());
        Assert.Same(second, obj.GetComponent(typeof(Recorder)));
        var all = new List<Recorder>();
        obj.GetComponents(all);
        Assert.Equal([second], all);
        // Only the second recorder counts; the transform is not included.
        Assert.Equal(1, obj.ComponentCount);
    }

    [Fact]
    public void DestroyImmediate_runs_the_life_points_before_it_returns()
    {
        var a = MakeRecorder("A");
        Host.Step();

        Assert.Equal(["A.disable", "A.destroy"], JournalOf(() => EngineObject.DestroyImmediate(a.SceneObject)));
        Assert.False(EngineObject.Alive(a));
        // A further frame must not repeat the life points or update the destroyed recorder.
        Assert.Empty(JournalOf(() => Host.Step()));
    }

    [Fact]
    public void A_delayed_destruction_counts_scaled_seconds()
    {
        var a = MakeRecorder("A");
        Time.TimeScale = 0.5f;
        EngineObject.Destroy(a.SceneObject, 1f);

        // 0.25 s frames at half speed: one scaled second takes eight frames.
        Host.StepFrames(7, 0.25f);
        // Each frame adds 0.25 * 0.5 = 0.125 scaled seconds, so seven frames give 0.875 and the
        // eighth gives exactly 1. These fractions are exact in binary, so rounding cannot shift
        // the frame.
        Assert.True(EngineObject.Alive(a));
        Host.Step(0.25f);
        Assert.False(EngineObject.Alive(a));
    }

    [Fact]
    public void Destroying_a_parent_disables_the_subtree_then_destroys_it_from_the_leaves()
    {
        var p = MakeRecorder("P");
        var c = MakeRecorder("C", p.Transform);
        var g = MakeRecorder("G", c.Transform);
        Host.Step();

        // Disabling runs from the parent down and completes for the whole subtree before any
        // destroy runs; destroying then runs from the leaf up.
        Assert.Equal(
            ["P.disable", "C.disable", "G.disable", "G.destroy", "C.destroy", "P.destroy"],
            JournalOf(() => EngineObject.DestroyImmediate(p.SceneObject)));
        Assert.All(new EngineObject[] { p, c, g, c.SceneObject, g.SceneObject }, o => Assert.False(EngineObject.Alive(o)));
        Assert.Null(SceneObject.Find("G"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_destroyed_from_OnDestroy_goes_in_the_same_frame(bool immediately)
    {
        var first = MakeRecorder("First");
        var second = MakeRecorder("Second");
        first.Hook = (_, point) =>
        {
            if (point == "destroy")
            {
                if (immediately)
                {
                    EngineObject.DestroyImmediate(second.SceneObject);
                }
                else
                {
                    EngineObject.Destroy(second.SceneObject);
                }
            }
        };

        EngineObject.Destroy(first.SceneObject);
        // A single step must be enough even when second is only queued while first is being torn
        // down, so the queue has to pick up entries added during its own processing.
        Host.Step();

        Assert.False(EngineObject.Alive(second));
        Assert.Equal(0, World.RootCount);
    }

    [Fact]
    public void An_object_destroying_itself_again_from_its_own_OnDestroy_is_torn_down_once()
    {
        var a = MakeRecorder("A");
        var b = a.SceneObject.AddComponent<Recorder>();
        a.Hook = (self, point) =>
        {
            if (point == "destroy")
            {
                // Both calls hit an object whose teardown is already running, and neither may
                // start it again.
                EngineObject.DestroyImmediate(self.SceneObject);
                EngineObject.Destroy(self.SceneObject);
            }
        };

        EngineObject.Destroy(a.SceneObject);
        // The second frame would reveal a repeated teardown that had been queued for later.
        Host.StepFrames(2);

        // Two entries are right: the object carries two recorders, both journal under the object's
        // name, and each is destroyed once.
        Assert.Equal(2, Journal.Count(l => l == "A.destroy"));
        Assert.False(EngineObject.Alive(b));
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void A_component_cannot_be_added_to_an_object_while_it_is_torn_down()
    {
        var a = MakeRecorder("A");
        Host.Step();
        a.Hook = (self, point) =>
        {
            if (point == "disable")
            {
                // This call throws inside the hook. The engine must log the exception and finish
                // the teardown, so DestroyImmediate returns normally.
                self.SceneObject.AddComponent<Recorder>();
            }
        };

        EngineObject.DestroyImmediate(a.SceneObject);
        Assert.Equal(0, World.RootCount);
        // An empty journal shows that no recorder lives on to receive updates.
        Assert.Empty(JournalOf(() => Host.StepFrames(2)));
        Assert.Contains(Log.Entries, e => e.Severity == LogSeverity.Exception && e.Message.Contains("destroyed scene object"));
    }

    [Fact]
    public void Routines_stop_when_their_owners_object_is_destroyed()
    {
        var a = MakeRecorder("A");
        int steps = 0;
        var routine = a.Run(Forever(() => steps++));
        Host.StepFrames(2);

        EngineObject.Destroy(a.SceneObject);
        Host.Step();
        // Read after the destroying step, because the routine may still advance in that frame
        // before its object goes.
        int atDestruction = steps;
        Host.StepFrames(3);

        Assert.Equal(atDestruction, steps);
        // The routine never ends by itself, so being done can only come from the destruction.
        Assert.True(routine.IsDone);
    }

    /// <summary>
    /// Calls step once per resume and never finishes, which makes the counter show whether the
    /// routine is still being run.
    /// </summary>
    private static IEnumerator Forever(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
