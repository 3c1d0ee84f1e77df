/*
 * Checks that the UITools binders attach handlers to the right event, and that child lookups
 * return nothing instead of failing. Two static tables drive most of it: each entry pairs a binder
 * with the action that must trigger it, and the theories run by entry name. Handlers append to one
 * call log, whose exact content and order is then compared. Pointer binders replace the earlier
 * handler, while control binders and the adding click form keep it.
 */
using System.Numerics;
using Engine;
using Engine.UI;

public sealed class UIToolsTests : FrameworkFixture
{
    /// <summary>
    /// Created in the constructor because event data needs an event system. The static control
    /// table cannot see this field and goes through EventSystem.Current instead.
    /// </summary>
    private readonly EventSystem mEvents;
    /// <summary>
    /// xUnit makes a new instance for each case, so every log starts empty.
    /// </summary>
    private readonly List<string> mCalls = new();

    public UIToolsTests() => mEvents = new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// Takes the log as an argument because the table entries are static and cannot reach an
    /// instance's mCalls.
    /// </summary>
    private delegate void Bind(SceneObject go, List<string> calls, string tag);

    /// <summary>
    /// Takes both kinds of event data so that all entries share one shape; each entry uses the one
    /// its event needs.
    /// </summary>
    private delegate void Raise(SceneObject go, PointerEventData pointer, AxisEventData axis);

    // Each binder with the event that must reach it. Handlers log their tag, and the user data
    // and event data they got, so a binder that drops or swaps either shows in the log.
    private static readonly Dictionary<string, (Bind Bind, Raise Raise)> s_PointerBinders = new()
    {
        ["click"] = ((go, calls, tag) => UITools.AddEventPointerClick(go, () => calls.Add(tag), 3), Click),
        ["click with user data"] = ((go, calls, tag) => UITools.AddEventPointerClick(go, d => calls.Add(tag + " " + d), "data", 3), Click),
        ["click with event and user data"] = ((go, calls, tag) => UITools.AddEventPointerClick(go, Log(calls, tag), "data", 3), Click),
        ["down"] = ((go, calls, tag) => UITools.AddEventPointerDown(go, Log(calls, tag), "data", 3), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.PointerDown)),
        ["up"] = ((go, calls, tag) => UITools.AddEventPointerUp(go, Log(calls, tag), "data", 3), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.PointerUp)),
        ["enter"] = ((go, calls, tag) => UITools.AddEventPointerEnter(go, Log(calls, tag), "data", 3), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.PointerEnter)),
        ["exit"] = ((go, calls, tag) => UITools.AddEventPointerExit(go, Log(calls, tag), "data", 3), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.PointerExit)),
        ["begin drag"] = ((go, calls, tag) => UITools.AddEventBeginDrag(go, e => Log(calls, tag)(e, "data"), 3), BeginDrag),
        ["begin drag with user data"] = ((go, calls, tag) => UITools.AddEventBeginDrag(go, Log(calls, tag), "data", 3), BeginDrag),
        ["drag"] = ((go, calls, tag) => UITools.AddEventDrag(go, e => Log(calls, tag)(e, "data")), Drag),
        ["drag with user data"] = ((go, calls, tag) => UITools.AddEventDrag(go, Log(calls, tag), "data"), Drag),
        ["drop"] = ((go, calls, tag) => UITools.AddEventDrop(go, Log(calls, tag), "data"), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.Drop)),
        ["end drag"] = ((go, calls, tag) => UITools.AddEventEndDrag(go, Log(calls, tag), "data"), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.EndDrag)),
        ["potential drag"] = ((go, calls, tag) => UITools.AddEventInitializePotentialDrag(go, Log(calls, tag), "data"), (go, p, _) => EventDispatch.Execute(go, p, EventDispatch.InitializePotentialDrag)),
        ["move"] = ((go, calls, tag) => UITools.AddEventMove(go, (e, d) => calls.Add(tag + " " + d + " " + e.GetType().Name), "data"), (go, _, a) => EventDispatch.Execute(go, a, EventDispatch.Move)),
    };

    /// <summary>
    /// Passes only the names, as plain strings that identify each case; the test looks the
    /// delegates up again by name.
    /// </summary>
    public static TheoryData<string> PointerBinderNames => new(s_PointerBinders.Keys);

    [Theory]
    [MemberData(nameof(PointerBinderNames))]
    public void APointerBinderFiresOnItsEventAndASecondBindingReplacesTheFirst(string binder)
    {
        var (bind, raise) = s_PointerBinders[binder];
        var go = new SceneObject("target");
        // Both bindings go to the same object, so a binder that added instead of replacing would
        // log two entries.
        bind(go, mCalls, "first");
        bind(go, mCalls, "second");

        raise(go, new PointerEventData(mEvents, PointerButton.Primary), new AxisEventData(mEvents));

        // The plain click handler gets no arguments and logs its tag alone. The user-data click
        // lacks the event, and move is the one binder that carries axis data.
        string expected = binder switch
        {
            "click" => "second",
            "click with user data" => "second data",
            "move" => "second data AxisEventData",
            _ => "second data PointerEventData",
        };
        Assert.Equal([expected], mCalls);
    }

    [Fact]
    public void TheAddingClickFormKeepsTheHandlerAlreadyThere()
    {
        var go = new SceneObject("target");
        UITools.AddEventPointerClick(go, () => mCalls.Add("first"));
        UITools.AddEventPointerClick_2(go, () => mCalls.Add("second"));
        // Added twice to show that the adding form also keeps handlers it added itself, in binding
        // order.
        UITools.AddEventPointerClick_2(go, () => mCalls.Add("third"));

        Click(go, new PointerEventData(mEvents, PointerButton.Primary), new AxisEventData(mEvents));

        Assert.Equal(["first", "second", "third"], mCalls);
    }

    /// <summary>
    /// The interrupt hook runs instead of the click handler, the additional one after it. Binding
    /// either hook again drops the earlier one, so "stale" must not appear.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "interrupt" })]
    [InlineData(true, new[] { "click", "additional" })]
    public void TheOneShotClickBindersReplaceTheListenersHooks(bool additional, string[] expected)
    {
        var go = new SceneObject("target");
        UITools.AddEventPointerClick(go, () => mCalls.Add("click"));
        if (additional)
        {
            UITools.AddEventPointerClick_Action(go, () => mCalls.Add("stale"));
            UITools.AddEventPointerClick_Action(go, () => mCalls.Add("additional"));
        }
        else
        {
            UITools.AddEventPointerClick_ActionInterrupt(go, () => mCalls.Add("stale"));
            UITools.AddEventPointerClick_ActionInterrupt(go, () => mCalls.Add("interrupt"));
        }

        Click(go, new PointerEventData(mEvents, PointerButton.Primary), new AxisEventData(mEvents));
        // Steps the frames before reading the log, so that a handler put off to a following frame
        // would be seen too.
        Host.StepFrames(2);

        Assert.Equal(expected, mCalls);
    }

    /// <summary>
    /// The name may be a path, as in "button/label". An empty name finds nothing, and in particular
    /// not the parent itself.
    /// </summary>
    [Theory]
    [InlineData("button", true)]
    [InlineData("button/label", true)]
    [InlineData("missing", false)]
    [InlineData("", false)]
    public void AClickBoundByChildNameGoesToThatChildOrNowhere(string childName, bool found)
    {
        var parent = new SceneObject("panel");
        var button = Child(parent, "button");
        var label = Child(button, "label");

        var child = UITools.AddEventPointerClick(parent.Transform, childName, () => mCalls.Add("click"));

        Assert.Equal(found, child is not null);
        // A failed lookup must not fall back to listening on the parent, and a successful one must
        // not leave a listener there either.
        Assert.Null(parent.GetComponent<UIEventListener>());
        if (child is not null)
        {
            // Checks that the returned object is the child itself, since callers may go on to use
            // it.
            Assert.Same(childName == "button" ? button : label, child);
            Click(child, new PointerEventData(mEvents, PointerButton.Primary), new AxisEventData(mEvents));
            Assert.Equal(["click"], mCalls);
        }
    }

    /// <summary>
    /// A null parent gives null back rather than an exception.
    /// </summary>
    [Fact]
    public void AChildClickFormWithNoParentBindsNothing() =>
        Assert.Null(UITools.AddEventPointerClick(null, "button", (e, d) => { }, null));

    /// <summary>
    /// The exception comes from the binding call, so the mistake shows there and not later when the
    /// event fires.
    /// </summary>
    [Fact]
    public void AMissingHandlerIsRefusedWhenBinding() =>
        Assert.Throws<ArgumentNullException>(() => UITools.AddEventPointerDown(new SceneObject("target"), null!, null));

    /// <summary>
    /// For each control: how to bind, how to make the control raise its event, and the text the
    /// handler should then log. Numbers are turned into strings so that all entries fit one string
    /// handler, and Bind returns whether the control was found.
    /// </summary>
    private static readonly Dictionary<string, (Func<SceneObject, Action<string>, bool> Bind, Action<SceneObject> Change, string Value)> s_ControlBinders = new()
    {
        ["button"] = ((go, log) => UITools.AddButtonClick(go, () => log("clicked"), 4), go => EventDispatch.Execute(go, new PointerEventData(EventSystem.Current!, PointerButton.Primary), EventDispatch.PointerClick), "clicked"),
        ["slider"] = ((go, log) => UITools.AddSliderChange(go, v => log(v.ToString("0.##"))), go => go.GetComponent<Slider>()!.Value = 0.5f, "0.5"),
        ["scrollbar"] = ((go, log) => UITools.AddScrollbarChange(go, v => log(v.ToString("0.##"))), go => go.GetComponent<Scrollbar>()!.Value = 0.25f, "0.25"),
        ["dropdown"] = ((go, log) => UITools.AddDropdownChange(go, v => log(v.ToString())), ChooseSecondOption, "1"),
        ["input field change"] = ((go, log) => UITools.AddInputFieldChange(go, log), go => go.GetComponent<InputField>()!.Text = "abc", "abc"),
        ["input field end edit"] = ((go, log) => UITools.AddInputFieldEndEdit(go, log), EndEdit, "typed"),
    };

    public static TheoryData<string> ControlBinderNames => new(s_ControlBinders.Keys);

    [Theory]
    [MemberData(nameof(ControlBinderNames))]
    public void AControlBinderAddsToTheControlsEvent(string binder)
    {
        var (bind, change, value) = s_ControlBinders[binder];
        var go = SceneObject.Create<UIRect>("control");
        // The control must exist before binding, since the binder looks for it and does not create
        // it.
        AddControl(go, binder);

        // Both handlers must run, in binding order, unlike the pointer binders where the second
        // replaces the first.
        Assert.True(bind(go, v => mCalls.Add("first " + v)));
        Assert.True(bind(go, v => mCalls.Add("second " + v)));
        change(go);

        Assert.Equal(["first " + value, "second " + value], mCalls);
    }

    [Theory]
    [MemberData(nameof(ControlBinderNames))]
    public void AControlBinderOnAnObjectWithoutTheControlWarnsAndBindsNothing(string binder)
    {
        var go = SceneObject.Create<UIRect>("bare");
        // Collects engine log messages until the test ends, so the number of warnings can be
        // checked.
        using var capture = EngineLog.Capture();

        Assert.False(s_ControlBinders[binder].Bind(go, mCalls.Add));

        Assert.Single(capture.Messages(LogSeverity.Warning));
        // The binder must not add the control it failed to find.
        Assert.Null(go.GetComponent<Selectable>());
    }

    /// <summary>
    /// Covers a nested path, a direct child, an unknown name, an empty name and a null parent; the
    /// last three give nothing from any of the lookups.
    /// </summary>
    [Theory]
    [InlineData(true, "item/icon", "icon")]
    [InlineData(true, "item", "item")]
    [InlineData(true, "missing", null)]
    [InlineData(true, "", null)]
    [InlineData(false, "item", null)]
    public void ChildLookupsFindByPathAndGiveNoneWhenParentOrChildIsMissing(bool withParent, string subNode, string? expected)
    {
        var parent = SceneObject.Create<UIRect>("panel");
        var item = SceneObject.Create<UIRect>("item");
        item.Transform.SetParent(parent.Transform);
        var icon = SceneObject.Create<UIRect>("icon");
        icon.Transform.SetParent(item.Transform);
        // Only the icon has an Image, so for "item" the object is found while the component lookup
        // still gives null.
        icon.AddComponent<Image>();
        var trans = withParent ? parent.Transform : null;

        Assert.Equal(expected, UITools.GetChildObject(trans, subNode)?.Name);
        Assert.Equal(expected, UITools.GetChildRectTransform(trans, subNode)?.SceneObject.Name);
        Assert.Equal(expected == "icon", UITools.GetChildComponent<Image>(trans, subNode) is not null);
    }

    [Fact]
    public void ChildLookupsGiveNoneUnderADestroyedParentOrForAChildThatIsNoUIObject()
    {
        var parent = SceneObject.Create<UIRect>("panel");
        Child(parent, "plain");
        // Shows that the child can be found while the parent lives, so the null after destruction
        // has only one cause.
        Assert.NotNull(UITools.GetChildObject(parent.Transform, "plain"));
        // The object exists but has an ordinary transform, so there is no UIRect to return.
        Assert.Null(UITools.GetChildRectTransform(parent.Transform, "plain"));

        // Takes effect at once, without a frame step. The C# reference remains usable, so the
        // lookup itself has to notice that the parent is gone.
        EngineObject.DestroyImmediate(parent);

        Assert.Null(UITools.GetChildObject(parent.Transform, "plain"));
    }

    /// <summary>
    /// Builds a handler that logs tag, user data and the runtime type of the event data, for
    /// example "second data PointerEventData".
    /// </summary>
    private static Action<PointerEventData, object?> Log(List<string> calls, string tag) =>
        (e, d) => calls.Add(tag + " " + d + " " + e.GetType().Name);

    /// <summary>
    /// Has the signature of Raise, so it can stand in the table as it is; the axis data goes
    /// unused.
    /// </summary>
    private static void Click(SceneObject go, PointerEventData p, AxisEventData a) => EventDispatch.Execute(go, p, EventDispatch.PointerClick);

    private static void BeginDrag(SceneObject go, PointerEventData p, AxisEventData a) => EventDispatch.Execute(go, p, EventDispatch.BeginDrag);

    private static void Drag(SceneObject go, PointerEventData p, AxisEventData a) => EventDispatch.Execute(go, p, EventDispatch.Drag);

    private static void AddControl(SceneObject go, string binder)
    {
        // The cast gives the arms a common type, which the switch expression needs. Both input
        // field entries end up in the default arm.
        _ = binder switch
        {
            "button" => go.AddComponent<Button>(),
            "slider" => go.AddComponent<Slider>(),
            "scrollbar" => go.AddComponent<Scrollbar>(),
            "dropdown" => go.AddComponent<Dropdown>(),
            _ => (Component)go.AddComponent<InputField>(),
        };
    }

    private static void ChooseSecondOption(SceneObject go)
    {
        var dropdown = go.GetComponent<Dropdown>()!;
        // The options go in first because index 1 is valid only once a second option exists.
        dropdown.AddOptions(new DropdownOption("one"), new DropdownOption("two"));
        dropdown.Value = 1;
    }

    private static void EndEdit(SceneObject go)
    {
        var field = go.GetComponent<InputField>()!;
        // Puts the text in without raising the change event, so what gets logged comes from ending
        // the edit.
        field.SetTextWithoutNotify("typed");
        var data = new BaseEventData(EventSystem.Current!);
        // Selecting comes before deselecting, because an edit has to be under way before losing
        // the selection can end it.
        EventDispatch.Execute(go, data, EventDispatch.Select);
        EventDispatch.Execute(go, data, EventDispatch.Deselect);
    }

    /// <summary>
    /// Gives the child an ordinary transform, not a UIRect, which the lookup test for a plain child
    /// relies on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform);
        return child;
    }
}
