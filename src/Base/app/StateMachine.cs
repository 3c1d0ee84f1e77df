/// <summary>
/// Named states and a stack of active ones. A change replaces the top; a push covers the top
/// with a new state and a pop returns to it. Notifications may call the machine again; each
/// call acts on the stack as it stands then. Main thread only.
/// </summary>
public sealed class StateMachine
{
    private readonly Dictionary<string, IState> mRegistedState = new(StringComparer.Ordinal);
    private readonly List<IState> mStackState = new();

    public int Count => mStackState.Count;

    public void RegisterState(string? name, IState? state)
    {
        if (name is null || state is null)
        {
            return;
        }

        mRegistedState.TryAdd(name, state);
    }

    public void UnregisterState(string? name)
    {
        if (name is not null)
        {
            mRegistedState.Remove(name);
        }
    }

    public IState? GetState(string? name) => name is not null && mRegistedState.TryGetValue(name, out var state) ? state : null;

    /// <summary>The first registered name of this very state object, or none.</summary>
    public string? GetStateName(IState? state)
    {
        if (state is null)
        {
            return null;
        }

        foreach (var pair in mRegistedState)
        {
            if (ReferenceEquals(pair.Value, state))
            {
                return pair.Key;
            }
        }

        return null;
    }

    /// <summary>Replaces the top with <paramref name="state"/>; returns the state that was replaced.</summary>
    public IState? ChangeState(IState? state)
    {
        if (state is null)
        {
            return null;
        }

        var top = TopState();
        if (ReferenceEquals(top, state))
        {
            return state;
        }

        IState? popped = null;
        if (top is not null)
        {
            popped = Pop();
            popped.OnLeave();
        }

        mStackState.Add(state);
        state.OnEnter();
        return popped;
    }

    public IState? ChangeState(string name)
    {
        var state = Lookup(name);
        return state is null ? null : ChangeState(state);
    }

    public void PushState(IState? state)
    {
        if (state is null)
        {
            return;
        }

        TopState()?.OnOverride();
        mStackState.Add(state);
        state.OnEnter();
    }

    public void PushState(string name)
    {
        var state = Lookup(name);
        if (state is not null)
        {
            PushState(state);
        }
    }

    public IState? PopState()
    {
        if (mStackState.Count == 0)
        {
            return null;
        }

        var popped = Pop();
        popped.OnLeave();
        TopState()?.OnResume();
        return popped;
    }

    public IState? TopState() => mStackState.Count == 0 ? null : mStackState[^1];

    public string? TopStateName() => mStackState.Count == 0 ? null : GetStateName(TopState());

    /// <summary>Pops every state, top first, telling each it left; registrations stay.</summary>
    public void Clear()
    {
        while (mStackState.Count > 0)
        {
            Pop().OnLeave();
        }
    }

    private IState Pop()
    {
        var top = mStackState[^1];
        mStackState.RemoveAt(mStackState.Count - 1);
        return top;
    }

    private IState? Lookup(string name)
    {
        var state = GetState(name);
        if (state is null)
        {
            NDebug.LogFormat("GetState error, name = {0}", name);
        }

        return state;
    }
}
