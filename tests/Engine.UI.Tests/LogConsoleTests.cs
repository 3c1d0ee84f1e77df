/*
 * Tests the log console from log call to visible line, including its buttons, scrolling and
 * pointer handling. The constructor loads the console template, and tests write through EngineLog,
 * step the host so that waiting messages become lines, and inspect mConsole. LogLines and ClickAt
 * wrap the usual write-and-step and click sequences. The constructor changes the static
 * BuiltinResources.Root, which Dispose sets back.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Engine.UI.Tests;

/// <summary>The log console as the client ships it: the built-in template, on a portrait screen, under an event system.</summary>
public sealed partial class LogConsoleTests : UITestBase, IDisposable
{
    /// <summary>"HH:mm:ss.fff " before every message.</summary>
    private const int StampLength = 13;

    private readonly LogConsole mConsole;

    public LogConsoleTests()
    {
        // The portrait size is reported before the template is instantiated, so the console is
        // laid out for it from its first frame.
        Screen.Report(540, 960, 160f);
        // The root must be set before Load, which resolves "Misc/DebugLog" against it.
        BuiltinResources.Root = RepoPaths.ClientBuiltins;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var template = BuiltinResources.Load<ObjectTemplate>("Misc/DebugLog");
        Assert.NotNull(template);
        var console = template!.Instantiate();
        Assert.NotNull(console);
        mConsole = console!.GetComponent<LogConsole>()!;
        // The pointer rests near the bottom of the screen, away from the panel, so no test starts
        // by hovering it.
        Host.Input.PointerPosition = new Vector2(270, 950);
        Host.Step();
    }

    /// <summary>
    /// Because the class names IDisposable again, a call through the interface lands here and not
    /// in the base class. The plain Dispose call inside reaches the inherited method, since an
    /// explicit implementation cannot be called by its simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        BuiltinResources.Root = Path.Combine(EnginePaths.DataPath, "BuiltinResources");
        Dispose();
    }

    [Fact]
    public void Lines_from_other_threads_appear_after_the_next_frame_and_are_all_counted()
    {
        var worker = new Thread(() => EngineLog.Warning("from a worker"));
        worker.Start();
        // Joining makes sure the message has been written before the count is read, so the 0 shows
        // that it is waiting for a frame and not that it is late.
        worker.Join();
        Assert.Equal(0, mConsole.LineCount);

        Host.Step();
        Assert.Equal(1, mConsole.LineCount);
        Assert.Matches(TimeStamped(), mConsole.GetLine(0).Text);
        Assert.EndsWith(" from a worker", mConsole.GetLine(0).Text);

        Parallel.For(0, 8, worker =>
        {
            for (int i = 0; i < 100; i++)
            {
                EngineLog.Error($"worker {worker} line {i}");
            }
        });
        Host.Step();
        // 801 messages were written but only the newest are kept as lines. The severity counts go
        // on past that limit: the warning is still counted although its line has been pushed out.
        Assert.Equal(LogConsole.DefaultCapacity, mConsole.LineCount);
        Assert.Equal(800, mConsole.CountOf(LogSeverity.Error));
        Assert.Equal(1, mConsole.CountOf(LogSeverity.Warning));
    }

    [Fact]
    public void The_ring_keeps_the_newest_lines_and_reuses_its_line_objects()
    {
        for (int i = 0; i < 250; i++)
        {
            EngineLog.Info("line " + i);
        }

        Host.Step();
        Assert.Equal(200, mConsole.LineCount);
        Assert.EndsWith(" line 50", mConsole.GetLine(0).Text);
        Assert.EndsWith(" line 249", mConsole.GetLine(199).Text);

        var content = mConsole.Content!;
        var first = mConsole.GetLine(0);
        for (int i = 250; i < 260; i++)
        {
            EngineLog.Info("line " + i);
        }

        Host.Step();
        Assert.EndsWith(" line 60", mConsole.GetLine(0).Text);
        // Ten new lines push out the ten oldest, whose objects become the newest at indices 190 to
        // 199. The former first line was recycled first, so it is now at 190.
        Assert.Same(first, mConsole.GetLine(190));
        Assert.Equal(200, content.ChildCount);
        // The count includes lines that have left the ring, so it is 260 and not 200.
        Assert.Equal(260, mConsole.CountOf(LogSeverity.Info));
    }

    [Theory]
    [InlineData(LogSeverity.Info, 0.86f, 0.88f, 0.9f)]
    [InlineData(LogSeverity.Warning, 1f, 0.84f, 0.3f)]
    [InlineData(LogSeverity.Error, 1f, 0.42f, 0.4f)]
    [InlineData(LogSeverity.Exception, 1f, 0.42f, 0.4f)]
    public void Lines_are_coloured_by_severity(LogSeverity severity, float r, float g, float b)
    {
        EngineLog.Write(severity, "something happened");
        Host.Step();
        Assert.Equal(new Color(r, g, b), mConsole.GetLine(0).Color);
        Assert.Equal(1, mConsole.CountOf(severity));
    }

    [Theory]
    [InlineData("trailing blanks go\n \n", "trailing blanks go")]
    [InlineData("<color=#ff0000>markup</color> is shown as written", "<color=#ff0000>markup</color> is shown as written")]
    public void A_line_shows_the_message_as_written(string message, string shown)
    {
        EngineLog.Info(message);
        Host.Step();
        var line = mConsole.GetLine(0);
        // The time stamp differs on every run, so it is cut off before comparing.
        Assert.Equal(shown, line.Text[StampLength..]);
        // Rich text must be off, or the tags in the second case would be read as markup instead of
        // shown.
        Assert.False(line.RichText);
    }

    [Fact]
    public void A_huge_message_is_cut()
    {
        EngineLog.Info(new string('x', 10_000));
        Host.Step();
        var text = mConsole.GetLine(0).Text;
        // The limit applies to the message alone; the stamp and the four characters of the " ..."
        // ending come on top.
        Assert.Equal(StampLength + LogConsole.MaxMessageLength + " ...".Length, text.Length);
        Assert.EndsWith("x ...", text);
    }

    [Fact]
    public void The_view_follows_the_newest_line_unless_the_player_scrolled_up()
    {
        var scroll = mConsole.Scroll!;
        LogLines(60);
        // The lines must be taller than the view, otherwise there is nothing to scroll and the
        // position checks would prove nothing.
        Assert.True(scroll.ContentBounds.Height > scroll.ViewBounds.Height);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // A position of 1 is the top with the oldest line, and 0 is the bottom with the newest.
        // The step after it lets the console take in the new position before more lines arrive.
        scroll.VerticalNormalizedPosition = 1f;
        Host.Step();
        LogLines(5);
        Assert.True(scroll.VerticalNormalizedPosition > 0.9f);

        scroll.VerticalNormalizedPosition = 0f;
        Host.Step();
        LogLines(5);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Only_the_lines_near_the_view_are_drawn_and_scrolling_brings_the_others()
    {
        LogLines(200);
        var oldest = mConsole.GetLine(0);
        var newest = mConsole.GetLine(199);
        // The view follows the bottom, so the newest line is active and the oldest, far above the
        // view, is switched off. Both objects stay in the ring.
        Assert.True(newest.SceneObject.ActiveSelf);
        Assert.False(oldest.SceneObject.ActiveSelf);

        mConsole.Scroll!.VerticalNormalizedPosition = 1f;
        Host.Step();
        Assert.True(oldest.SceneObject.ActiveSelf);
        Assert.False(newest.SceneObject.ActiveSelf);
        // Content's parent is the viewport. Checking the line's centre against it shows that the
        // line is also in the right place, not just active.
        var view = (UIRect)mConsole.Content!.Parent!;
        Assert.True(view.ScreenRect.Contains(oldest.Rect.ScreenRect.Center));
    }

    [Fact]
    public void Dragging_the_lines_down_scrolls_back_and_stops_the_following()
    {
        LogLines(60);
        var scroll = mConsole.Scroll!;
        var start = ((UIRect)mConsole.Body!.Transform).ScreenRect.Center;
        // A frame with the pointer over the lines comes before the press, so the press finds its
        // target.
        Host.Input.PointerPosition = start;
        Host.Step();
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Screen y grows downwards, so the pointer travels down 20 pixels a frame, 200 in all.
            // The content follows it, which brings older lines in from above and raises the
            // position from 0.
            Host.Input.PointerPosition = start + new Vector2(0, 20 * i);
            Host.Step();
        }

        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
        Assert.True(scroll.VerticalNormalizedPosition > 0.05f);

        LogLines(3);
        // New lines must not pull the view back to the bottom once the drag has left it.
        Assert.True(scroll.VerticalNormalizedPosition > 0.05f);
    }

    [Fact]
    public void A_tap_on_the_header_collapses_and_expands_the_panel()
    {
        var header = mConsole.HeaderButton!;
        var panel = mConsole.Panel!;
        Assert.Equal(mConsole.ExpandedHeight, panel.Size.Y);

        ClickAt(ScreenCentre(header));
        Assert.True(mConsole.Collapsed);
        Assert.False(mConsole.Body!.ActiveSelf);
        Assert.Equal(mConsole.CollapsedHeight, panel.Size.Y);
        Assert.Equal("+", mConsole.ToggleLabel!.Text);

        // Lines keep arriving while collapsed.
        EngineLog.Info("while collapsed");
        // The first of ClickAt's frames runs before the press, so the waiting message is handled
        // while the panel is still collapsed.
        ClickAt(ScreenCentre(header));
        Assert.False(mConsole.Collapsed);
        Assert.True(mConsole.Body.ActiveSelf);
        Assert.Equal(mConsole.ExpandedHeight, panel.Size.Y);
        Assert.Equal(1, mConsole.LineCount);
    }

    [Fact]
    public void The_clear_button_empties_the_panel_and_the_counts()
    {
        LogLines(3);
        EngineLog.Error("bad");
        // The error has not been through a frame yet. The frames inside ClickAt bring it in before
        // the button reacts, so it is cleared with the others.
        ClickAt(ScreenCentre(mConsole.ClearButton!));
        int lineObjects = mConsole.Content!.ChildCount;
        Assert.Equal(0, mConsole.LineCount);
        Assert.Equal(0, mConsole.CountOf(LogSeverity.Error));
        // A tap on the clear button must not also count as a tap on the header.
        Assert.False(mConsole.Collapsed);
        Assert.Matches("I 0.*W 0.*E 0", mConsole.CountsLabel!.Text);

        // The cleared lines' objects take the next lines.
        LogLines(1);
        Assert.Equal(1, mConsole.LineCount);
        // An unchanged child count shows that the new line took over an existing object.
        Assert.Equal(lineObjects, mConsole.Content.ChildCount);
    }

    [Fact]
    public void The_game_gets_the_pointer_everywhere_outside_the_panel()
    {
        var game = MakeCanvas("game");
        // The button covers the whole 540 × 960 screen, so any click that the console does not
        // take reaches it.
        var button = MakeGraphic<Image>("cover", game.Transform, Vector2.Zero, new Vector2(540, 960)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(_ => clicks++);
        var body = mConsole.Body!.Transform as UIRect;

        ClickAt(body!.ScreenRect.Center);
        Assert.Equal(0, clicks);
        // YMax is the lower edge of the body, so this point lies 40 pixels below it and outside
        // the panel.
        ClickAt(new Vector2(270, body.ScreenRect.YMax + 40));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_console_stops_listening()
    {
        mConsole.SceneObject.SetActive(false);
        Assert.False(mConsole.IsListening);
        EngineLog.Info("nobody sees this");
        mConsole.SceneObject.SetActive(true);
        Host.Step();
        // The message written while the console was inactive is lost, not held back until it is
        // enabled again.
        Assert.Equal(0, mConsole.LineCount);

        EngineLog.Info("seen");
        Host.Step();
        Assert.Equal(1, mConsole.LineCount);
    }

    [Fact]
    public void It_draws_above_every_game_canvas()
    {
        MakeCanvas("game", sortingOrder: 10000);
        var order = UISystem.BuildFrame();
        // BuildFrame returns the canvases in drawing order, so the last one lies on top, here even
        // above a canvas with sorting order 10000.
        Assert.Same(mConsole.GetComponent<Canvas>(), order[^1]);
    }

    /// <summary>
    /// The cast requires the component to sit on a UIRect and throws otherwise.
    /// </summary>
    private static Vector2 ScreenCentre(Component component) => ((UIRect)component.Transform).ScreenRect.Center;

    /// <summary>
    /// Matches twelve characters and a space, the same 13 that StampLength skips.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d\d\d ")]
    private static partial Regex TimeStamped();

    /// <summary>
    /// All lines are written before a single step, so they arrive together in one frame.
    /// </summary>
    private void LogLines(int count)
    {
        for (int i = 0; i < count; i++)
        {
            EngineLog.Info("filler line " + i);
        }

        Host.Step();
    }

    /// <summary>
    /// Moving, pressing and releasing each take one frame, so a call always advances the host by
    /// three.
    /// </summary>
    private void ClickAt(Vector2 position)
    {
        Host.Input.PointerPosition = position;
        Host.Step();
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
    }
}
