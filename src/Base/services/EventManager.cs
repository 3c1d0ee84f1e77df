/// <summary>
/// The process-wide event registry: listeners per integer event id, events sent at once or
/// posted for the next frame, and attribute-change listeners that run once per change batch.
/// Main thread only.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private readonly Dictionary<int, BetterEvent<BaseEvent?>> mEventHandlers = new(128);
    private readonly List<BaseEvent> mPostEvents = new();
    private readonly Dictionary<int, AttEvent> mAttEventHandlers = new(128);
    private readonly Dictionary<Action, AttAction> mAttActions = new(64);

    public void Register(int eventID, Action<BaseEvent?> callback)
    {
        if (!mEventHandlers.TryGetValue(eventID, out var evt))
        {
            evt = new BetterEvent<BaseEvent?>();
            mEventHandlers.Add(eventID, evt);
        }

        evt.Add(callback);
    }

    public void Unregister(int eventID, Action<BaseEvent?> callback)
    {
        if (mEventHandlers.TryGetValue(eventID, out var evt))
        {
            evt.Remove(callback);
        }
    }

    public void SendEvent(BaseEvent? arg)
    {
        if (arg is not null && mEventHandlers.TryGetValue(arg.EventID, out var evt) && evt.HasEntries)
        {
            evt.Invoke(arg);
        }
    }

    /// <summary>Delivers the id at once with no event object.</summary>
    public void SendEvent(int eventID)
    {
        if (mEventHandlers.TryGetValue(eventID, out var evt) && evt.HasEntries)
        {
            evt.Invoke(null);
        }
    }

    /// <summary>Queues the event for delivery in the next <see cref="Update"/>.</summary>
    public void PostEvent(BaseEvent arg) => mPostEvents.Add(arg);

    /// <summary>Delivers the events queued before this call; events posted meanwhile wait for the next frame.</summary>
    public void Update()
    {
        int count = mPostEvents.Count;
        if (count == 0)
        {
            return;
        }

        // A listener may call Destroy and empty the queue under the loop.
        for (int i = 0; i < count && i < mPostEvents.Count; i++)
        {
            SendEvent(mPostEvents[i]);
        }

        mPostEvents.RemoveRange(0, Math.Min(count, mPostEvents.Count));
    }

    public bool HasEventListener(int eventID) => mEventHandlers.TryGetValue(eventID, out var evt) && evt.HasEntries;

    public void RegisterAtt(int field, Action callback)
    {
        if (mAttActions.TryGetValue(callback, out var action))
        {
            action.Ref++;
        }
        else
        {
            action = new AttAction { SerialID = 0, Func = callback, Ref = 1 };
            mAttActions.Add(callback, action);
        }

        if (!mAttEventHandlers.TryGetValue(field, out var evt))
        {
            evt = new AttEvent();
            mAttEventHandlers.Add(field, evt);
        }

        evt.Add(action);
    }

    public void UnregisterAtt(int field, Action callback)
    {
        if (!mAttActions.TryGetValue(callback, out var action))
        {
            NDebug.LogErrorFormat("AttAction ref error, id = {0}", field);
            return;
        }

        action.Ref--;
        if (action.Ref <= 0)
        {
            mAttActions.Remove(callback);
        }

        if (mAttEventHandlers.TryGetValue(field, out var evt))
        {
            evt.Remove(action);
        }
    }

    public void SendAttEvent(int field, int serialID)
    {
        if (mAttEventHandlers.TryGetValue(field, out var evt) && evt.HasEntries)
        {
            evt.Invoke(serialID);
        }
    }

    /// <summary>Empties the id map and the post queue; the attribute listeners stay.</summary>
    public void Destroy()
    {
        mEventHandlers.Clear();
        mPostEvents.Clear();
    }
}
