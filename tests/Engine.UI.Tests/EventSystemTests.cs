/*
 * Drives the event system with simulated pointer and key input and compares the events that reach
 * the graphics. The constructor sets up two overlapping images, "a" and "b", each with an
 * EventRecorder. Tests change Host.Input and step the host, since input is handled during a step,
 * usually through PointerAt and Click. Record runs such a sequence and returns the journal entries
 * it added.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class EventSystemTests : UITestBase
{
    // On the 400 × 300 screen: "a" covers x 100..200, y 100..200 (screen pixels); "b", drawn later, covers x 150..250.
    private static readonly Vector2 OnlyA = new(120, 150);
    /// <summary>
    /// Inside both images, so only the drawing order decides that "b" gets the events.
    /// </summary>
    private static readonly Vector2 Overlap = new(170, 150);
    /// <summary>
    /// Outside both images, so moving from here onto a graphic gives a fresh enter event.
    /// </summary>
    private static readonly Vector2 Nowhere = new(10, 10);

    private readonly EventSystem mEvents;
    private readonly Canvas mCanvas;

    public EventSystemTests()
    {
        // The journal is shared by all recorders, so entries left by an earlier test are dropped
        // before this scene is built.
        EventRecorder.Journal.Clear();
        mEvents = new SceneObject("EventSystem").AddComponent<EventSystem>();
        mCanvas = MakeCanvas("canvas");
        MakeGraphic<Image>("a", mCanvas.Transform, new Vector2(-50, 0), new Vector2(100, 100)).AddComponent<EventRecorder>();
        MakeGraphic<Image>("b", mCanvas.Transform, new Vector2(0, 0), new Vector2(100, 100)).AddComponent<EventRecorder>();
        PointerAt(Nowhere);
    }

    [Fact]
    public void A_press_and_release_on_the_topmost_graphic_clicks_and_quick_repeats_count_up()
    {
        var journal = Record(() =>
        {
            PointerAt(Overlap);
            Click();
            Click();
            // Time moves on past the limit for repeated clicks, so the third click starts again at
            // 1 instead of becoming click3.
            Host.AdvanceClock(1);
            Host.Step(0.5f);
            Click();
        });

        Assert.Equal(new[] { "b:enter", "b:down", "b:up", "b:click1", "b:down", "b:up", "b:click2", "b:down", "b:up", "b:click1" }, journal);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_hover_covers_the_parents()
    {
        // The label is a child of "a" centred at x 150 - 30 = 120, so the pointer position (120,
        // 150) hits the label and not "a" itself. It has no recorder, so its events travel up to
        // "a".
        MakeGraphic<Image>("label", GraphicNamed("a").Transform, new Vector2(-30, 0), new Vector2(20, 20));

        var journal = Record(() =>
        {
            PointerAt(new Vector2(120, 150));
            Click();
            PointerAt(Nowhere);
        });

        Assert.Equal(new[] { "a:enter", "a:down", "a:up", "a:click1", "a:exit" }, journal);
        Assert.Null(mEvents.HoveredObject);
    }

    [Fact]
    public void A_higher_canvas_wins_and_a_group_that_does_not_block_lets_the_pointer_through()
    {
        var popup = MakeCanvas("popup", sortingOrder: 10);
        // The cover fills the whole screen and would take every pointer position while it blocks
        // raycasts.
        var cover = MakeGraphic<Image>("cover", popup.Transform, Vector2.Zero, new Vector2(400, 300));
        cover.AddComponent<EventRecorder>();

        Assert.Equal(new[] { "cover:enter", "cover:down", "cover:up", "cover:click1" }, Record(() =>
        {
            PointerAt(OnlyA);
            Click();
        }));

        popup.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        // The pointer does not move here. One step is enough to change the hovered object, so
        // hover is worked out again even for a still pointer.
        Assert.Equal(new[] { "cover:exit", "a:enter" }, Record(() => Host.Step()));
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(21, true)]
    public void A_drag_begins_only_past_the_threshold_and_a_drag_never_clicks(float moved, bool drags)
    {
        // The two cases lie one pixel either side of 20. Even the longer move ends at x 141,
        // before "b" starts at 150, so "a" also receives the drop.
        mEvents.DragThreshold = 20;
        var journal = Record(all: true, action: () =>
        {
            PointerAt(OnlyA);
            Host.Input.SetButton(PointerButton.Primary, true);
            Host.Step();
            PointerAt(OnlyA + new Vector2(moved, 0));
            Host.Input.SetButton(PointerButton.Primary, false);
            Host.Step();
        });

        // Past the threshold the release gives up, drop and end in that order, with no click.
        // Below it, the release gives up and then the click.
        var expected = drags
            ? new[] { "a:enter", "a:select", "a:down", "a:potential", "a:begin", "a:drag", "a:up", "a:drop", "a:end" }
            : new[] { "a:enter", "a:select", "a:down", "a:potential", "a:up", "a:click1" };
        Assert.Equal(expected, journal.Where(e => !e.EndsWith("exit")));
    }

    [Fact]
    public void Events_for_an_object_destroyed_meanwhile_are_dropped()
    {
        // OnlyA is used because "b" does not reach it: once "a" is gone, no other recorder lies
        // under the pointer to write an entry.
        PointerAt(OnlyA);
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        EngineObject.DestroyImmediate(GraphicNamed("a").SceneObject);

        var journal = Record(() =>
        {
            Host.Input.SetButton(PointerButton.Primary, false);
            Host.Step();
        });

        Assert.Empty(journal);
        // The release must also cause no warning or error for the destroyed press target.
        Assert.DoesNotContain(Log.Entries, e => e.Severity != LogSeverity.Info);
    }

    [Fact]
    public void Pressing_selects_and_keys_go_to_the_selection()
    {
        var journal = Record(all: true, action: () =>
        {
            PointerAt(OnlyA);
            Click();
            // Both keys go down within one frame, and the move is delivered before the submit.
            // They reach "a" because the click selected it.
            Host.Input.SetKey(KeyCode.Right, true);
            Host.Input.SetKey(KeyCode.Enter, true);
            Host.Step();
            Host.Input.SetKey(KeyCode.Right, false);
            Host.Input.SetKey(KeyCode.Enter, false);
            Host.Input.ScrollDelta = new Vector2(0, 1);
            Host.Step();
            // Pressing on empty space clears the selection, which gives the final deselect after
            // the exit.
            PointerAt(Nowhere);
            Click();
        });

        Assert.Equal(
            new[] { "a:enter", "a:select", "a:down", "a:potential", "a:up", "a:click1", "a:move-Right", "a:submit", "a:scroll", "a:exit", "a:deselect" },
            journal);
    }

    /// <summary>
    /// First throws if no graphic on the main canvas has this name; graphics on other canvases such
    /// as popup are not searched.
    /// </summary>
    private Graphic GraphicNamed(string name) => mCanvas.Graphics.First(g => g.SceneObject.Name == name);

    private void PointerAt(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Step();
    }

    /// <summary>
    /// Press and release each get a frame of their own. The pointer must already be in place, as
    /// this does not move it.
    /// </summary>
    private void Click()
    {
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
    }

    /// <summary>The events written during <paramref name="action"/>; selection and potential drags only with <paramref name="all"/>.</summary>
    private static string[] Record(Action action, bool all = false)
    {
        int from = EventRecorder.Journal.Count;
        action();
        // Each suffix includes the colon, so ":select" does not match "a:deselect" and both need
        // their own test.
        return EventRecorder.Journal.Skip(from)
            .Where(e => all || !(e.EndsWith(":select") || e.EndsWith(":deselect") || e.EndsWith(":potential")))
            .ToArray();
    }
}
