/// <summary>
/// Multicast events with zero to four arguments. Listeners are called in the order added;
/// one that throws is reported and the others still run; listeners may be added and removed
/// during a dispatch (an added one runs in the same dispatch, a removed one not again).
/// </summary>
public sealed class BetterEvent : CalleeList<Action>
{
    /// <summary>
    /// Custom accessors store no delegate field: += and -= go straight to the inherited list, where
    /// null is ignored. A combined delegate becomes one entry, so a throw inside it skips the rest
    /// of that delegate only.
    /// </summary>
    public event Action Slot
    {
        add => Add(value);
        remove => Remove(value);
    }

    /// <summary>
    /// Changes the left operand in place and returns the same instance, so += on a field or
    /// property holding the event assigns back the reference it already had. The event must exist;
    /// a null one throws here.
    /// </summary>
    public static BetterEvent operator +(BetterEvent evt, Action? listener)
    {
        evt.Add(listener);
        return evt;
    }

    /// <summary>
    /// Outside a dispatch, Remove drops the first equal entry; during one it empties all equal
    /// entries. A listener added twice and removed once therefore still has one entry left in the
    /// first case and none in the second.
    /// </summary>
    public static BetterEvent operator -(BetterEvent evt, Action? listener)
    {
        evt.Remove(listener);
        return evt;
    }

    public void Invoke()
    {
        // Dispatch is generic over the struct type, so passing it by reference calls Call without
        // boxing.
        var invoker = new Invoker();
        Dispatch(ref invoker);
    }

    private readonly struct Invoker : ICalleeInvoker
    {
        public void Call(Action callee) => callee();
    }
}

public sealed class BetterEvent<T> : CalleeList<Action<T>>
{
    public event Action<T> Slot
    {
        add => Add(value);
        remove => Remove(value);
    }

    public static BetterEvent<T> operator +(BetterEvent<T> evt, Action<T>? listener)
    {
        evt.Add(listener);
        return evt;
    }

    public static BetterEvent<T> operator -(BetterEvent<T> evt, Action<T>? listener)
    {
        evt.Remove(listener);
        return evt;
    }

    /// <summary>
    /// Returns normally even when a listener throws, since Dispatch catches per listener; with no
    /// list yet it does nothing.
    /// </summary>
    public void Invoke(T arg1)
    {
        var invoker = new Invoker(arg1);
        Dispatch(ref invoker);
    }

    /// <summary>
    /// Holds the argument for one dispatch. If a listener invokes the event again with another
    /// value, that nested call has its own Invoker, and the outer listeners still to run get the
    /// outer value.
    /// </summary>
    private readonly record struct Invoker(T Arg1) : ICalleeInvoker
    {
        public void Call(Action<T> callee) => callee(Arg1);
    }
}

public sealed class BetterEvent<T1, T2> : CalleeList<Action<T1, T2>>
{
    public event Action<T1, T2> Slot
    {
        add => Add(value);
        remove => Remove(value);
    }

    public static BetterEvent<T1, T2> operator +(BetterEvent<T1, T2> evt, Action<T1, T2>? listener)
    {
        evt.Add(listener);
        return evt;
    }

    /// <summary>
    /// Delegates are equal by target and method, so a new delegate made from the same method and
    /// object finds the entry.
    /// </summary>
    public static BetterEvent<T1, T2> operator -(BetterEvent<T1, T2> evt, Action<T1, T2>? listener)
    {
        evt.Remove(listener);
        return evt;
    }

    public void Invoke(T1 arg1, T2 arg2)
    {
        var invoker = new Invoker(arg1, arg2);
        Dispatch(ref invoker);
    }

    private readonly record struct Invoker(T1 Arg1, T2 Arg2) : ICalleeInvoker
    {
        public void Call(Action<T1, T2> callee) => callee(Arg1, Arg2);
    }
}

public sealed class BetterEvent<T1, T2, T3> : CalleeList<Action<T1, T2, T3>>
{
    public event Action<T1, T2, T3> Slot
    {
        add => Add(value);
        remove => Remove(value);
    }

    public static BetterEvent<T1, T2, T3> operator +(BetterEvent<T1, T2, T3> evt, Action<T1, T2, T3>? listener)
    {
        evt.Add(listener);
        return evt;
    }

    public static BetterEvent<T1, T2, T3> operator -(BetterEvent<T1, T2, T3> evt, Action<T1, T2, T3>? listener)
    {
        evt.Remove(listener);
        return evt;
    }

    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        var invoker = new Invoker(arg1, arg2, arg3);
        Dispatch(ref invoker);
    }

    /// <summary>
    /// The arguments are copied once per dispatch, but a reference-type argument is the same object
    /// for each listener, so changes made by one are seen by the next.
    /// </summary>
    private readonly record struct Invoker(T1 Arg1, T2 Arg2, T3 Arg3) : ICalleeInvoker
    {
        public void Call(Action<T1, T2, T3> callee) => callee(Arg1, Arg2, Arg3);
    }
}

public sealed class BetterEvent<T1, T2, T3, T4> : CalleeList<Action<T1, T2, T3, T4>>
{
    public event Action<T1, T2, T3, T4> Slot
    {
        add => Add(value);
        remove => Remove(value);
    }

    public static BetterEvent<T1, T2, T3, T4> operator +(BetterEvent<T1, T2, T3, T4> evt, Action<T1, T2, T3, T4>? listener)
    {
        evt.Add(listener);
        return evt;
    }

    public static BetterEvent<T1, T2, T3, T4> operator -(BetterEvent<T1, T2, T3, T4> evt, Action<T1, T2, T3, T4>? listener)
    {
        evt.Remove(listener);
        return evt;
    }

    public void Invoke(T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        var invoker = new Invoker(arg1, arg2, arg3, arg4);
        // When nested, only the outermost dispatch compacts emptied slots, so the indexes of outer
        // loops stay valid.
        Dispatch(ref invoker);
    }

    private readonly record struct Invoker(T1 Arg1, T2 Arg2, T3 Arg3, T4 Arg4) : ICalleeInvoker
    {
        public void Call(Action<T1, T2, T3, T4> callee) => callee(Arg1, Arg2, Arg3, Arg4);
    }
}
