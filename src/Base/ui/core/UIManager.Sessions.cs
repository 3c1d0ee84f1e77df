using Engine;
using Engine.UI;

/// <summary>
/// The session registry, the stack list that decides drawing order, and the history chain
/// (each session's <see cref="UISession.PreSession"/>) that decides which one is current.
/// </summary>
public sealed partial class UIManager
{
    private const string SessionFolder = "UISession/";
    private const string LaunchSessionName = "UILaunching";
    private const string LoadingSessionName = "UILoading";
    private const int FirstStackOrder = 20;
    private const int StackOrderStep = 200;

    /// <summary>The current session: the head of the history chain.</summary>
    public UISession? CurrentSession;

    private readonly Dictionary<string, LinkedListNode<UISession>> mUISessions = new();
    private readonly LinkedList<UISession> mUISessionStack = new();

    // Names whose template is being loaded in the background: a second request waits for the first.
    private readonly HashSet<string> mPendingAsyncSessions = new();
    private Action? mCurSessionChangeAction;

    /// <summary>Opens a session of <paramref name="type"/>, or shows and reselects the open one; not stacked.</summary>
    public void OpenSession(Type type, bool async) => _CreateOrReopenSession(type, async, false);

    /// <summary>Opens a session of <paramref name="type"/>, or reselects the open one, on top of the stack.</summary>
    public void PushSession(Type type, bool async) => _CreateOrReopenSession(type, async, true);

    public UISession? GetSession(string name) => mUISessions.TryGetValue(name, out var node) ? node.Value : null;

    public UISession? GetStackSession(string name) => GetSession(name);

    /// <summary>The current session when it is stacked, otherwise none.</summary>
    public UISession? GetCurStackSession() =>
        CurrentSession is not null && CurrentSession.HasSessionsManagerFlag(SessionsFlag.Stack) ? CurrentSession : null;

    public void CloseSession(UISession? session, bool hide) => CloseSessionInternal(session, hide);

    public void CloseSession(string name, bool hide) => CloseSessionInternal(GetSession(name), hide);

    public void PopSession(UISession? popSession, bool hide) => CloseSessionInternal(popSession, hide);

    public void PopSessionByName(string name, bool hide) => CloseSessionInternal(GetSession(name), hide);

    /// <summary>Closes the top of the stack, dropping entries whose object was destroyed elsewhere.</summary>
    public void PopSession(bool hide)
    {
        DropDestroyedStackTop();
        if (mUISessionStack.Last is { } top)
        {
            CloseSessionInternal(top.Value, hide);
        }
    }

    public void PopAllStackSession()
    {
        while (mUISessionStack.Count > 0)
        {
            PopSession(false);
        }
    }

    /// <summary>Destroys every session; with <paramref name="destroyUILoading"/> true the "UILoading" session is kept and made current.</summary>
    public void CloseAllSession(bool destroyUILoading)
    {
        if (!EngineObject.Alive(RootCanvas))
        {
            return;
        }

        mUIFXList?.Clear();
        var sessions = ListPool<UISession>.Get(mUISessions.Count);
        UISession? kept = null;
        foreach (var entry in mUISessions)
        {
            if (destroyUILoading && entry.Key == LoadingSessionName)
            {
                kept = entry.Value.Value;
            }
            else
            {
                sessions.Add(entry.Value.Value);
            }
        }

        for (int i = 0; i < sessions.Count; i++)
        {
            if (IsOpen(sessions[i]))
            {
                _DestroySession(sessions[i], false);
            }
        }

        mUISessions.Clear();
        mUISessionStack.Clear();
        if (IsOpen(kept))
        {
            kept.RemoveSessionsManagerFlag(SessionsFlag.Stack);
            mUISessions[kept.SceneObject.Name] = new LinkedListNode<UISession>(kept);
            kept.PreSession = null;
            CurrentSession = kept;
            mCurSessionChangeAction?.Invoke();
        }
        else if (CurrentSession is not null)
        {
            // A session destroyed elsewhere may still head the chain; nothing open is current.
            CurrentSession = null;
            mCurSessionChangeAction?.Invoke();
        }

        ListPool<UISession>.Release(sessions);
    }

    /// <summary>Calls <see cref="UISession.OnHide"/> on every stacked session, bottom first.</summary>
    public void SetSessionStackHide()
    {
        for (var node = mUISessionStack.First; node is not null; node = node.Next)
        {
            if (EngineObject.Alive(node.Value))
            {
                node.Value.OnHide();
            }
        }
    }

    /// <summary>Calls <see cref="UISession.OnShow"/> on every stacked session, bottom first.</summary>
    public void SetSessionStackShow()
    {
        for (var node = mUISessionStack.First; node is not null; node = node.Next)
        {
            if (EngineObject.Alive(node.Value))
            {
                node.Value.OnShow();
            }
        }
    }

    /// <summary>Replaces the callback invoked after every change of <see cref="CurrentSession"/>.</summary>
    public void SetCurSessionChangeCallBack(Action? action) => mCurSessionChangeAction = action;

    /// <summary>Unlinks a session from the history chain; when it was current, its predecessor becomes current.</summary>
    public void RemoveSession(UISession? removeS)
    {
        if (CurrentSession is null || removeS is null)
        {
            return;
        }

        if (ReferenceEquals(CurrentSession, removeS))
        {
            CurrentSession = removeS.PreSession;
            mCurSessionChangeAction?.Invoke();
            return;
        }

        for (var s = CurrentSession; s is not null; s = s.PreSession)
        {
            if (ReferenceEquals(s.PreSession, removeS))
            {
                s.PreSession = removeS.PreSession;
                return;
            }
        }
    }

    /// <summary>Unregisters a session and destroys it, or with <paramref name="hide"/> only hides it.</summary>
    public void CloseSessionInternal(UISession? session, bool hide)
    {
        if (!IsOpen(session))
        {
            return;
        }

        // Only this instance's entries go: an instance hidden by an earlier close shares its
        // name with the one opened after it.
        string name = session.SceneObject.Name;
        if (mUISessions.TryGetValue(name, out var node) && ReferenceEquals(node.Value, session))
        {
            mUISessions.Remove(name);
        }
        else
        {
            node = null;
        }

        if (session.HasSessionsManagerFlag(SessionsFlag.Stack))
        {
            if (node?.List == mUISessionStack)
            {
                mUISessionStack.Remove(node);
            }
            else
            {
                mUISessionStack.Remove(session);
            }

            session.RemoveSessionsManagerFlag(SessionsFlag.Stack);
        }

        _DestroySession(session, hide);
    }

    /// <summary>The sorting order the canvas takes, its canvases below raised by the same; returns the highest now used.</summary>
    internal static int _IncreaseChildCanvasOrder(Canvas? canvas, int baseValue)
    {
        if (canvas is null)
        {
            return baseValue;
        }

        canvas.SortingOrder = baseValue;
        int highest = baseValue;
        var canvases = ListPool<Canvas>.Get();
        canvas.SceneObject.GetComponentsInChildren(canvases, includeInactive: true);
        for (int i = 0; i < canvases.Count; i++)
        {
            var child = canvases[i];
            if (ReferenceEquals(child, canvas))
            {
                continue;
            }

            child.SortingOrder += baseValue;
            highest = Math.Max(highest, child.SortingOrder);
        }

        ListPool<Canvas>.Release(canvases);
        return highest;
    }

    internal void _CreateOrReopenSession(Type type, bool async, bool stack)
    {
        if (!typeof(UISession).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            EngineLog.Error(string.Format("cannot open {0}: a session type is a concrete UISession with a parameterless constructor", type.FullName));
            return;
        }

        if (UICanvasRect is null || !UICanvasRect.SceneObject.IsAlive)
        {
            EngineLog.Error(string.Format("cannot open {0}: the UI manager has no UI canvas", type.Name));
            return;
        }

        string name = type.Name;
        if (mUISessions.TryGetValue(name, out var node))
        {
            var session = node.Value;
            if (IsOpen(session))
            {
                ReopenSession(name, node, stack);
                return;
            }

            mUISessions.Remove(name);
            if (node.List == mUISessionStack)
            {
                // Its stack slot would otherwise stay behind, unclosable, under a live name.
                mUISessionStack.Remove(node);
            }

            EngineLog.Error(string.Format("+++++ UISession destory error [{0}], is Stack = {1}", name, stack));
        }

        if (async)
        {
            _CreateSessionAsync(name, type, stack);
        }
        else
        {
            _CreateSession(name, type, stack);
        }
    }

    internal void _CreateSession(string name, Type type, bool stack)
    {
        string path = SessionFolder + name;
        var template = name == LaunchSessionName
            ? BuiltinResources.Load<ObjectTemplate>(path)
            : ResLoadManager.Instance.Load<ObjectTemplate>(path, ResEntity.CachePolicy.General);
        if (template is not null)
        {
            _InstanceSession(name, type, template, stack);
        }
    }

    internal void _CreateSessionAsync(string name, Type type, bool stack)
    {
        if (!mPendingAsyncSessions.Add(name))
        {
            return;
        }

        ResLoadManager.Instance.LoadAsync(SessionFolder + name, typeof(ObjectTemplate), asset =>
        {
            mPendingAsyncSessions.Remove(name);
            if (asset is not ObjectTemplate template)
            {
                return;
            }

            _InstanceSession(name, type, template, stack);
        }, ResEntity.CachePolicy.General);
    }

    internal void _InstanceSession(string name, Type type, ObjectTemplate template, bool stack)
    {
        // A synchronous load completes a waiting background one first, and either may find the
        // other's session: select that one instead of making a second.
        if (mUISessions.TryGetValue(name, out var open))
        {
            if (IsOpen(open.Value))
            {
                ReopenSession(name, open, stack);
                return;
            }

            mUISessions.Remove(name);
        }

        var obj = InstanceUIPrefab(name, template, UICanvasRect);
        if (obj is null)
        {
            return;
        }

        var session = (UISession)obj.AddComponent(type);
        _SetCurSession(name, session, stack);
        var node = new LinkedListNode<UISession>(session);
        mUISessions.Add(name, node);
        if (stack)
        {
            session.AddSessionsManagerFlag(SessionsFlag.Stack);
            mUISessionStack.AddLast(node);
        }
    }

    internal void _SetCurSession(string name, UISession session, bool stack)
    {
        session.PreSession = CurrentSession;
        CurrentSession = session;
        mCurSessionChangeAction?.Invoke();
        if (stack)
        {
            var own = session.canvas;
            if (own is not null)
            {
                int baseValue = mUISessionStack.Last is { } top ? top.Value.CanvasOrderinLayer + StackOrderStep : FirstStackOrder;
                session.CanvasOrderinLayer = _IncreaseChildCanvasOrder(own, baseValue);
            }
            else
            {
                session.CanvasOrderinLayer = FirstStackOrder;
            }
        }

        session.OnUpdateSortingOrder();
    }

    internal void _DestroySession(UISession session, bool hide)
    {
        RemoveSession(session);
        if (hide)
        {
            session.OnHide();
        }
        else if (EngineObject.Alive(session.SceneObject))
        {
            ReleaseSessionContents(session);
            EngineObject.Destroy(session.SceneObject);
        }
    }

    private void ReopenSession(string name, LinkedListNode<UISession> node, bool stack)
    {
        var session = node.Value;
        if (!session.SceneObject.ActiveInHierarchy)
        {
            session.SceneObject.SetActive(true);
        }

        session.OnShow();
        RemoveSession(session);
        _SetCurSession(name, session, stack);
        if (!stack || ReferenceEquals(mUISessionStack.Last, node))
        {
            return;
        }

        // A session opened unstacked and now pushed joins the stack instead of failing to move.
        if (node.List == mUISessionStack)
        {
            mUISessionStack.Remove(node);
        }

        session.AddSessionsManagerFlag(SessionsFlag.Stack);
        mUISessionStack.AddLast(node);
    }

    /// <summary>Drops stack entries at the top whose session object was destroyed outside the manager.</summary>
    private void DropDestroyedStackTop()
    {
        while (mUISessionStack.Last is { } top && !IsOpen(top.Value))
        {
            mUISessionStack.RemoveLast();
            foreach (var entry in mUISessions)
            {
                if (ReferenceEquals(entry.Value, top))
                {
                    mUISessions.Remove(entry.Key);
                    break;
                }
            }
        }
    }

    /// <summary>Alive and not already on its way out at the end of this frame.</summary>
    private static bool IsOpen([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] UISession? session) =>
        EngineObject.Alive(session) && !session.IsDestroyPending && !session.SceneObject.IsDestroyPending;
}
