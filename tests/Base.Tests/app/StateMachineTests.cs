/// <summary>
/// Checks the stack kept by StateMachine and the order in which states hear of changes. Make
/// registers three recording states that append to mEvents; a test arranges the stack, often clears
/// that list, acts, and compares the exact sequence. CallbackState instead runs a delegate inside a
/// notification, which lets a test look at the machine or change it halfway through an operation.
/// Registered names and stacked states are separate things, and several cases turn on that
/// difference.
/// </summary>
public sealed class StateMachineTests : FrameworkFixture
{
    /// <summary>
    /// Shared by the recording states of a test, so events of different states fall into one order.
    /// xUnit builds a new class instance for each test, hence it starts empty.
    /// </summary>
    private readonly List<string> mEvents = new();

    private sealed class RecordingState(string name, List<string> events) : BaseState
    {
        public override string GetName() => name;

        public override void OnEnter() => events.Add(name + ".Enter");

        public override void OnLeave() => events.Add(name + ".Leave");

        public override void OnResume() => events.Add(name + ".Resume");

        public override void OnOverride() => events.Add(name + ".Override");
    }

    /// <summary>
    /// Registers the states but pushes none, so the stack starts empty and registering adds no
    /// event.
    /// </summary>
    private (StateMachine Machine, RecordingState A, RecordingState B, RecordingState C) Make()
    {
        var machine = new StateMachine();
        var a = new RecordingState("A", mEvents);
        var b = new RecordingState("B", mEvents);
        var c = new RecordingState("C", mEvents);
        machine.RegisterState("A", a);
        machine.RegisterState("B", b);
        machine.RegisterState("C", c);
        return (machine, a, b, c);
    }

    [Fact]
    public void ChangingToTheTopStateNotifiesNobody()
    {
        var (m, a, _, _) = Make();
        // ChangeState returns the state it found on top. On an empty stack that is null; in the
        // repeated call below it is the very state asked for.
        Assert.Null(m.ChangeState(a));
        mEvents.Clear();
        Assert.Same(a, m.ChangeState(a));
        Assert.Empty(mEvents);
    }

    [Fact]
    public void PushPushChangeThenPopWalksTheStackAsDescribed()
    {
        var (m, _, _, c) = Make();
        m.PushState("A");
        m.PushState("B");
        // A change replaces the top and does not grow the stack: B leaves and C enters, while A
        // beneath hears nothing and the count stays at 2.
        Assert.Equal("B", m.ChangeState("C")!.GetName());
        Assert.Equal(new[] { "A.Enter", "A.Override", "B.Enter", "B.Leave", "C.Enter" }, mEvents);
        Assert.Equal(2, m.Count);
        mEvents.Clear();
        // PopState returns the state it removed, and the one uncovered is resumed after that state
        // has left.
        Assert.Same(c, m.PopState());
        Assert.Equal(new[] { "C.Leave", "A.Resume" }, mEvents);
    }

    [Fact]
    public void PushingTheSameStateTwiceStacksIt()
    {
        var (m, a, _, _) = Make();
        m.PushState(a);
        mEvents.Clear();
        m.PushState(a);
        // The one object plays both parts: it is told first that it is covered, then that it is
        // entered.
        Assert.Equal(new[] { "A.Override", "A.Enter" }, mEvents);
        Assert.Equal(2, m.Count);
    }

    [Fact]
    public void TopStateIsAlreadyUpdatedDuringNotifications()
    {
        var m = new StateMachine();
        var seen = new List<string?>();
        var a = new CallbackState("A");
        // The callbacks read the top while the machine is still notifying. On entering, B is
        // already there; on leaving, it is already gone, so the name read is "A".
        var b = new CallbackState("B", onEnter: () => seen.Add(m.TopStateName()), onLeave: () => seen.Add(m.TopStateName()));
        m.RegisterState("A", a);
        m.RegisterState("B", b);
        m.PushState(a);
        m.PushState(b);
        m.PopState();
        Assert.Equal(new[] { "B", "A" }, seen);
    }

    [Fact]
    public void ANotificationMayChangeStateAgain()
    {
        var m = new StateMachine();
        var target = new RecordingState("T", mEvents);
        // This runs inside the outer ChangeState("H"). The final top "T" and the count of 1 show
        // that the outer call does not overwrite the nested change when it resumes.
        var hop = new CallbackState("H", onEnter: () => m.ChangeState("T"));
        m.RegisterState("H", hop);
        m.RegisterState("T", target);
        m.ChangeState("H");
        Assert.Equal("T", m.TopStateName());
        Assert.Equal(1, m.Count);
    }

    [Fact]
    public void RegistrationRulesAndNameLookups()
    {
        var (m, a, b, _) = Make();
        // A name already taken keeps its first state. A null name or a null state is ignored
        // without an exception.
        m.RegisterState("A", b);
        Assert.Same(a, m.GetState("A"));
        m.RegisterState(null, a);
        m.RegisterState("X", null);
        Assert.Null(m.GetState("X"));
        m.RegisterState("Alias", a);
        Assert.Equal("A", m.GetStateName(a));
        // The lookup goes by object, not by what GetName returns: another state that calls itself
        // "A" was never registered and has no name here.
        Assert.Null(m.GetStateName(new RecordingState("A", mEvents)));
        m.PushState(b);
        // Unregistering removes only the name. The state stays on the stack, but its registered
        // name can no longer be found.
        m.UnregisterState("B");
        Assert.Same(b, m.TopState());
        Assert.Null(m.TopStateName());
    }

    [Fact]
    public void UnknownNamesAreLoggedAndChangeNothing()
    {
        // The expected lines carry the [Log] level, so that level is switched on before anything
        // is captured.
        NDebug.EnableLogLevel(NDebug.LogLevel.Log, true);
        var (m, a, _, _) = Make();
        m.ChangeState(a);
        using var capture = Engine.EngineLog.Capture();
        Assert.Null(m.ChangeState("Nope"));
        m.PushState("Nope");
        Assert.Same(a, m.TopState());
        var lines = capture.Messages(Engine.LogSeverity.Info);
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.EndsWith("[Log]GetState error, name = Nope", l));
    }

    [Fact]
    public void PopOnEmptyReturnsNoneAndClearLeavesTopFirst()
    {
        var (m, a, b, _) = Make();
        Assert.Null(m.PopState());
        m.PushState(a);
        m.PushState(b);
        mEvents.Clear();
        m.Clear();
        // A is not resumed between the two leaves, although B's going uncovers it. The check below
        // shows that registrations outlive Clear.
        Assert.Equal(new[] { "B.Leave", "A.Leave" }, mEvents);
        Assert.Same(a, m.GetState("A"));
    }

    [Fact]
    public void BuiltInStatesAreNamedAfterTheirClass()
    {
        Assert.Equal("VersionUpdateState", new VersionUpdateState().GetName());
        Assert.Equal("LaunchState", new LaunchState().GetName());
    }

    /// <summary>
    /// Either delegate may be left out, and that notification then does nothing.
    /// </summary>
    private sealed class CallbackState(string name, Action? onEnter = null, Action? onLeave = null) : BaseState
    {
        public override string GetName() => name;

        public override void OnEnter() => onEnter?.Invoke();

        public override void OnLeave() => onLeave?.Invoke();
    }
}
