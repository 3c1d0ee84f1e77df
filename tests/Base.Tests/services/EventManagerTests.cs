/*
 * Checks the order and timing in which BetterEvent and EventManager call their listeners, above
 * all when listeners are added, removed or dispatched again while a dispatch runs. Listeners
 * append words to mCalls, and a test compares that list with the exact sequence it expects. xUnit
 * builds a new instance for each test, so the list starts empty. BetterEvent objects are made
 * inside the tests, while the manager is reached through EventManager.Instance, whose posted
 * events need a call to Update before they arrive.
 */
using Engine;

public sealed class EventManagerTests : FrameworkFixture
{
    private readonly List<string> mCalls = new();

    public EventManagerTests() => Util.SetDebugOutEnable(true);

    [Fact]
    public void AListenerRemovingItselfLetsTheRestRunAndKeepsTheirOrder()
    {
        var evt = new BetterEvent();
        Action a = () => mCalls.Add("a");
        Action? b = null;
        // The variable is declared first because the lambda captures it: by the time it runs, b
        // holds the registered delegate itself, which Remove has to match.
        b = () =>
        {
            mCalls.Add("b");
            evt.Remove(b);
        };
        Action c = () => mCalls.Add("c");
        evt.Add(a);
        evt.Add(b);
        evt.Add(c);
        evt.Invoke();
        evt.Invoke();
        Assert.Equal(new[] { "a", "b", "c", "a", "c" }, mCalls);
    }

    [Fact]
    public void RemovingOthersDuringADispatchSkipsTheLaterOneAndCompactsBoth()
    {
        var evt = new BetterEvent<int>();
        Action<int> first = v => mCalls.Add("first" + v);
        Action<int> last = v => mCalls.Add("last" + v);
        // The remover stands between the two others: first has already run when it is removed, so
        // "first1" is recorded, while last is still to come and must be skipped.
        Action<int> remover = v =>
        {
            mCalls.Add("remover" + v);
            evt.Remove(first);
            evt.Remove(last);
        };
        evt.Add(first);
        evt.Add(remover);
        evt.Add(last);
        evt.Invoke(1);
        // On this pass the remover asks again for listeners that are already gone, which must
        // change nothing.
        evt.Invoke(2);
        Assert.Equal(new[] { "first1", "remover1", "remover2" }, mCalls);
    }

    [Fact]
    public void ListenersAddedDuringADispatchRunInIt()
    {
        var evt = new BetterEvent();
        Action late = () => mCalls.Add("late");
        evt.Add(() =>
        {
            mCalls.Add("adder");
            // The count is 1 only on the adder's first run, so late is registered once.
            if (mCalls.Count == 1)
            {
                evt.Add(late);
            }
        });
        evt.Invoke();
        Assert.Equal(new[] { "adder", "late" }, mCalls);
    }

    [Fact]
    public void NestedDispatchCompactsOnlyWhenTheOuterOneEnds()
    {
        var evt = new BetterEvent<int>();
        Action<int> victim = v => mCalls.Add("victim" + v);
        Action<int> nester = v =>
        {
            mCalls.Add("nester" + v);
            // Only the value 1 nests, which ends the recursion after one level. The victim is
            // removed before the inner dispatch, so neither that one, the rest of the outer one,
            // nor the later call with 3 reaches it.
            if (v == 1)
            {
                evt.Remove(victim);
                evt.Invoke(2);
            }
        };
        evt.Add(nester);
        evt.Add(victim);
        evt.Invoke(1);
        evt.Invoke(3);
        Assert.Equal(new[] { "nester1", "nester2", "nester3" }, mCalls);
    }

    [Fact]
    public void DuplicatesRemoveOneOutsideADispatchAndAllInside()
    {
        var outside = new BetterEvent();
        Action a = () => mCalls.Add("a");
        outside.Add(a);
        outside.Add(a);
        // No dispatch is running, so one of the two registrations goes and the other still runs.
        outside.Remove(a);
        outside.Invoke();
        Assert.Equal(new[] { "a" }, mCalls);

        mCalls.Clear();
        var inside = new BetterEvent();
        // The remover is registered first, so both copies of a are gone before the dispatch gets
        // to them.
        inside.Add(() => inside.Remove(a));
        inside.Add(a);
        inside.Add(a);
        inside.Invoke();
        inside.Invoke();
        Assert.Empty(mCalls);
    }

    [Fact]
    public void AThrowingListenerIsLoggedOnceAndTheOthersRun()
    {
        var evt = new BetterEvent<string>();
        // The braces must reach the log unchanged, so the message cannot be treated as a format
        // string with placeholders.
        evt += _ => throw new InvalidOperationException("boom {x}");
        evt += s => mCalls.Add(s);
        using var capture = EngineLog.Capture();
        evt.Invoke("ok");
        Assert.Equal(new[] { "ok" }, mCalls);
        var lines = capture.Messages(LogSeverity.Exception);
        Assert.Single(lines);
        Assert.Contains("boom {x}", lines[0]);
    }

    [Fact]
    public void ACallbackMadeAnewFromTheSameMethodEqualsTheRegisteredOne()
    {
        var evt = new BetterEvent();
        evt.Slot += Record;
        Assert.True(evt);
        // This conversion of Record makes another delegate object; removal works because delegates
        // with the same target and method are equal.
        evt.Slot -= Record;
        Assert.True(evt.HasEntries == false);
        Assert.False(evt);
    }

    private void Record() => mCalls.Add("record");

    [Fact]
    public void PostedEventsArriveOnTheNextUpdateAndRepostsWaitAFrame()
    {
        var manager = EventManager.Instance;
        manager.Register(7, e =>
        {
            mCalls.Add("got" + ((NumberedEvent)e!).Number);
            if (((NumberedEvent)e).Number == 1)
            {
                // Posts made while Update is delivering wait for the following Update, and arrive
                // there in the order they were posted.
                manager.PostEvent(new NumberedEvent(7, 2));
                manager.PostEvent(new NumberedEvent(7, 3));
            }
        });
        manager.PostEvent(new NumberedEvent(7, 1));
        Assert.Empty(mCalls);
        manager.Update();
        Assert.Equal(new[] { "got1" }, mCalls);
        manager.Update();
        Assert.Equal(new[] { "got1", "got2", "got3" }, mCalls);
    }

    [Fact]
    public void DestroyFromAListenerDuringUpdateDoesNotBreakTheQueue()
    {
        var manager = EventManager.Instance;
        // Two events are queued, so the manager is destroyed while one is still waiting; neither
        // Update may throw.
        manager.Register(1, _ => manager.Destroy());
        manager.PostEvent(new BaseEvent(1));
        manager.PostEvent(new BaseEvent(1));
        manager.Update();
        manager.Update();
        Assert.False(manager.HasEventListener(1));
    }

    [Fact]
    public void SendingReachesListenersOfTheIdOnly()
    {
        var manager = EventManager.Instance;
        Assert.False(manager.HasEventListener(5));
        Action<BaseEvent?> listener = e => mCalls.Add(e is null ? "null" : "event");
        manager.Register(5, listener);
        Assert.True(manager.HasEventListener(5));
        // Sending by id alone hands the listener a null event, hence "null" in the expected calls.
        manager.SendEvent(5);
        manager.SendEvent(new BaseEvent(5));
        manager.SendEvent(new BaseEvent(6));
        manager.SendEvent(null);
        manager.Unregister(5, listener);
        manager.SendEvent(5);
        Assert.Equal(new[] { "null", "event" }, mCalls);
        Assert.False(manager.HasEventListener(5));
    }

    [Fact]
    public void AttributeListenersRunOncePerBatch()
    {
        var manager = EventManager.Instance;
        int runs = 0;
        Action listener = () => runs++;
        manager.RegisterAtt(5, listener);
        manager.RegisterAtt(7, listener);
        manager.SendAttEvent(5, 10);
        // The second argument acts as a batch number: 10 has already run this listener through id
        // 5, so id 7 does not run it again, whereas 11 does.
        manager.SendAttEvent(7, 10);
        Assert.Equal(1, runs);
        manager.SendAttEvent(7, 11);
        Assert.Equal(2, runs);
        // Batch 0 differs from the last one, 11, and still does not run the listener.
        manager.SendAttEvent(5, 0);
        Assert.Equal(2, runs);

        // Leaving id 5 keeps the registration under id 7, so batch 12 still arrives.
        manager.UnregisterAtt(5, listener);
        manager.SendAttEvent(7, 12);
        Assert.Equal(3, runs);
        manager.UnregisterAtt(7, listener);
        manager.SendAttEvent(7, 13);
        Assert.Equal(3, runs);

        using var capture = EngineLog.Capture();
        manager.UnregisterAtt(7, listener);
        Assert.Contains(capture.Messages(LogSeverity.Error), l => l.EndsWith("[Error]AttAction ref error, id = 7"));
    }

    private sealed class NumberedEvent(int id, int number) : BaseEvent(id)
    {
        public int Number { get; } = number;
    }
}
