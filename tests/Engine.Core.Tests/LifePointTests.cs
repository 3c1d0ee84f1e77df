/*
 * Fixes the order in which a component's life points run: create, enable, start, update, late,
 * disable, destroy and quit. Each Recorder writes "name.point" to the shared static journal, and
 * JournalOf returns the lines added by one action, so a test can tell what happens inside a call
 * from what waits for Host.Step. Recorder.Hook lets a test act or throw inside a life point. The
 * expected arrays are exact, so an extra line fails a test just as a missing one does.
 */
namespace Engine.Tests;

public sealed class LifePointTests : EngineTestBase
{
    [Fact]
    public void A_component_goes_through_its_life_points_in_order()
    {
        var a = MakeRecorder("A");
        // Create and enable run inside AddComponent. Start waits for the first frame.
        Assert.Equal(["A.create", "A.enable"], Journal);

        Assert.Equal(["A.start", "A.update", "A.late"], JournalOf(() => Host.Step()));
        Assert.Equal(["A.update", "A.late"], JournalOf(() => Host.Step()));

        EngineObject.Destroy(a.SceneObject);
        // Destroy only marks the object: it still gets its update and late calls in this frame and
        // is torn down at the end of it.
        Assert.Equal(["A.update", "A.late", "A.disable", "A.destroy"], JournalOf(() => Host.Step()));
        Assert.Empty(JournalOf(() => Host.Step()));
    }

    [Fact]
    public void Start_runs_once_however_often_the_component_is_enabled()
    {
        var a = MakeRecorder("A");
        Host.Step();
        a.Enabled = false;
        a.Enabled = true;
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Host.Step();

        Assert.Single(Journal, "A.start");
        Assert.Single(Journal, "A.create");
        // One enable from creation, one from setting Enabled again and one from reactivating the
        // object make three.
        Assert.Equal(3, Journal.Count(l => l == "A.enable"));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        var a = MakeRecorder("A");
        a.Enabled = false;
        // Start is tied to being enabled and not to the age of the component, so it stays pending
        // through these frames.
        Assert.Empty(JournalOf(() => Host.StepFrames(2)));

        Assert.Equal(["A.enable"], JournalOf(() => a.Enabled = true));
        Assert.Equal(["A.start", "A.update", "A.late"], JournalOf(() => Host.Step()));
    }

    [Fact]
    public void Components_under_an_inactive_parent_wait_until_the_parent_is_activated()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        // Under an inactive parent even create is held back, so adding the component writes
        // nothing to the journal.
        var child = MakeRecorder("C", parent.Transform);
        var off = MakeRecorder("Off", parent.Transform);
        off.SceneObject.SetActive(false);

        Assert.Empty(JournalOf(() => Host.Step()));
        Assert.False(child.IsActiveAndEnabled);

        // Both create and enable catch up inside SetActive. Off is inactive in its own right, so
        // activating the parent must not wake it.
        Assert.Equal(["C.create", "C.enable"], JournalOf(() => parent.SetActive(true)));
        Assert.Equal(["C.start", "C.update", "C.late"], JournalOf(() => Host.Step()));
        Assert.DoesNotContain(Journal, l => l.StartsWith("Off.", StringComparison.Ordinal));
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_top_down_and_reactivating_enables_it()
    {
        var p = MakeRecorder("P");
        var c = MakeRecorder("C", p.Transform);
        MakeRecorder("G", c.Transform);
        Host.Step();

        Assert.Equal(["P.disable", "C.disable", "G.disable"], JournalOf(() => p.SceneObject.SetActive(false)));
        Assert.Empty(JournalOf(() => Host.Step()));
        // The child keeps its own flag while the hierarchy makes it inactive, which is how
        // reactivating the parent can restore it.
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.False(c.SceneObject.ActiveInHierarchy);

        Assert.Equal(["P.enable", "C.enable", "G.enable"], JournalOf(() => p.SceneObject.SetActive(true)));
        // Every update comes before the first late call. The two do not alternate per component.
        Assert.Equal(["P.update", "C.update", "G.update", "P.late", "C.late", "G.late"], JournalOf(() => Host.Step()));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_updates()
    {
        var a = MakeRecorder("A");
        Host.Step();

        Assert.Equal(["A.disable"], JournalOf(() => a.Enabled = false));
        // Assigning the value it already has is no change, so there is no second disable.
        Assert.Empty(JournalOf(() => a.Enabled = false));
        Assert.Empty(JournalOf(() => Host.Step()));
        Assert.Equal(["A.enable"], JournalOf(() => a.Enabled = true));
        Assert.Equal(["A.update", "A.late"], JournalOf(() => Host.Step()));
    }

    [Fact]
    public void Toggling_enabled_on_an_inactive_object_runs_no_life_points_until_activation()
    {
        var a = MakeRecorder("A");
        a.SceneObject.SetActive(false);
        // Drops the create, enable and disable lines, so the check below sees only the toggling.
        Journal.Clear();

        a.Enabled = false;
        a.Enabled = true;
        a.Enabled = false;
        Assert.Empty(Journal);

        // Enabled was left false, so activation alone is not enough. The component needs both
        // conditions before enable runs.
        Assert.Empty(JournalOf(() => a.SceneObject.SetActive(true)));
        Assert.Equal(["A.enable"], JournalOf(() => a.Enabled = true));
    }

    [Fact]
    public void A_component_added_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var a = MakeRecorder("A");
        Host.Step();
        bool added = false;
        a.Hook = (_, point) =>
        {
            // The flag keeps the hook from adding another B in the second frame.
            if (point == "update" && !added)
            {
                added = true;
                MakeRecorder("B");
            }
        };

        // B is created and enabled at once, in the middle of A's update, but takes no part in the
        // rest of this frame, not even its late calls.
        Assert.Equal(["A.update", "B.create", "B.enable", "A.late"], JournalOf(() => Host.Step()));
        // Pending starts run before any update of the frame, so B.start comes ahead of the older
        // A.update.
        Assert.Equal(["B.start", "A.update", "B.update", "A.late", "B.late"], JournalOf(() => Host.Step()));
    }

    [Fact]
    public void Updates_run_in_creation_order_whatever_the_hierarchy()
    {
        var b = MakeRecorder("B");
        var a = MakeRecorder("A");
        var c = MakeRecorder("C");
        // The tree now reads C, A, B from the top, with A below C. Creation order is B, A, C, so
        // the two orders cannot be confused.
        a.Transform.SetParent(c.Transform);
        c.Transform.SetAsFirstSibling();
        Host.Step();

        Assert.Equal(["B.update", "A.update", "C.update"], JournalOf(() => Host.Step()).Where(l => l.EndsWith(".update", StringComparison.Ordinal)));
        Assert.Equal(["B.start", "A.start", "C.start"], Journal.Where(l => l.EndsWith(".start", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("create")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("quit")]
    public void An_exception_from_a_life_point_is_logged_and_the_others_still_run(string point)
    {
        var parent = new SceneObject("P");
        // Create would otherwise run inside MakeRecorder, before there is a hook to throw from.
        // The inactive parent delays it until both components are ready.
        parent.SetActive(false);
        var thrower = MakeRecorder("T", parent.Transform);
        var other = MakeRecorder("O", parent.Transform);
        thrower.Hook = (_, p) =>
        {
            if (p == point)
            {
                throw new InvalidOperationException("boom at " + p);
            }
        };

        parent.SetActive(true);
        Host.Step();
        // Quit, disable and destroy are reached only here, so the rows for those points depend on
        // it.
        EngineLoop.Shutdown();

        // Exactly one exception entry is expected, since each life point runs once in this
        // sequence. Its context must be the component that threw.
        var exception = Assert.Single(Log.Entries, e => e.Severity == LogSeverity.Exception);
        Assert.Contains("boom at " + point, exception.Message);
        Assert.Same(thrower, exception.Context);
        string[] expectedForOther = ["create", "enable", "start", "update", "late", "quit", "disable", "destroy"];
        Assert.All(expectedForOther, p => Assert.Contains("O." + p, Journal));
        // Equal counts mean the thrower went through as many points as its neighbour: a failure in
        // one neither stops its later points nor repeats any.
        Assert.Equal(Journal.Count(l => l.StartsWith("O.", StringComparison.Ordinal)), Journal.Count(l => l.StartsWith("T.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Shutdown_sends_quit_to_every_component_before_tearing_the_scene_down()
    {
        MakeRecorder("A");
        MakeRecorder("B");
        Host.Step();

        // Quit goes to all components first, in creation order, while the scene is still whole.
        // Teardown then takes the last root first and finishes each one before the next.
        Assert.Equal(
            ["A.quit", "B.quit", "B.disable", "B.destroy", "A.disable", "A.destroy"],
            JournalOf(EngineLoop.Shutdown));
        Assert.True(Application.IsQuitting);
        Assert.Equal(0, World.RootCount);
    }
}
