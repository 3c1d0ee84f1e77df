using Engine;
using Engine.UI;

/// <summary>
/// The base of every window and panel. It caches the components a window works with, records
/// the network-message, attribute and event handlers the window registers so that all of
/// them are removed when it is destroyed, and plays the short open and close animation.
/// </summary>
public partial class UIBase : Component
{
    private UIRect? mRectTransform;
    private Canvas? mCanvas;
    private GraphicRaycaster? mRaycaster;
    private CanvasGroup? mCanvasGroup;

    private List<ushort>? mMsgIDs;
    private List<int>? mAttHandlerIDs;
    private List<Action>? mAttHandlers;
    private List<int>? mEventIDs;
    private List<Action<BaseEvent?>>? mEventHandlers;

    /// <summary>The window's own UI rectangle; none when its object was built with a plain transform.</summary>
    public UIRect? rectTransform => EngineObject.Alive(SceneObject) ? mRectTransform ??= Transform as UIRect : null;

    /// <summary>The canvas on the window's object, if it has one.</summary>
    public Canvas? canvas => EngineObject.Alive(mCanvas) ? mCanvas : mCanvas = GetComponent<Canvas>();

    /// <summary>The graphic raycaster of the window's canvas, if it has one.</summary>
    public GraphicRaycaster? raycaster => EngineObject.Alive(mRaycaster) ? mRaycaster : mRaycaster = GetComponent<GraphicRaycaster>();

    /// <summary>The window's canvas group, added on first use when the object has none.</summary>
    public CanvasGroup canvasGroup => EngineObject.Alive(mCanvasGroup) ? mCanvasGroup : mCanvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>
    /// Registers a handler for a network message until the window is destroyed. An id that
    /// already has a handler keeps it (the session reports the clash) and is not recorded, so
    /// the other owner's handler survives this window.
    /// </summary>
    public void RegisterMsgHandler(ushort msgID, NetMsgHandler handler)
    {
        var session = ClientSession.Instance;
        bool taken = session.HasRegisterMsg(msgID);
        session.Register(msgID, handler);
        if (!taken)
        {
            (mMsgIDs ??= ListPool<ushort>.Get()).Add(msgID);
        }
    }

    public void UnregisterAllMsg()
    {
        if (mMsgIDs is null)
        {
            return;
        }

        if (ClientSession.HasInstance())
        {
            var session = ClientSession.Instance;
            for (int i = 0; i < mMsgIDs.Count; i++)
            {
                session.Unregister(mMsgIDs[i]);
            }
        }

        ListPool<ushort>.Release(mMsgIDs);
        mMsgIDs = null;
    }

    public void RegisterAttHandler(int field, Action handler)
    {
        EventManager.Instance.RegisterAtt(field, handler);
        (mAttHandlerIDs ??= ListPool<int>.Get()).Add(field);
        (mAttHandlers ??= ListPool<Action>.Get()).Add(handler);
    }

    public void UnregisterAllAttHandler()
    {
        if (mAttHandlerIDs is null || mAttHandlers is null)
        {
            return;
        }

        if (EventManager.HasInstance())
        {
            for (int i = 0; i < mAttHandlerIDs.Count; i++)
            {
                EventManager.Instance.UnregisterAtt(mAttHandlerIDs[i], mAttHandlers[i]);
            }
        }

        ListPool<int>.Release(mAttHandlerIDs);
        ListPool<Action>.Release(mAttHandlers);
        mAttHandlerIDs = null;
        mAttHandlers = null;
    }

    public void RegisterEventHandler(int eventID, Action<BaseEvent?> handler)
    {
        EventManager.Instance.Register(eventID, handler);
        (mEventIDs ??= ListPool<int>.Get()).Add(eventID);
        (mEventHandlers ??= ListPool<Action<BaseEvent?>>.Get()).Add(handler);
    }

    public void UnregisterAllEventHandler()
    {
        if (mEventIDs is null || mEventHandlers is null)
        {
            return;
        }

        if (EventManager.HasInstance())
        {
            for (int i = 0; i < mEventIDs.Count; i++)
            {
                EventManager.Instance.Unregister(mEventIDs[i], mEventHandlers[i]);
            }
        }

        ListPool<int>.Release(mEventIDs);
        ListPool<Action<BaseEvent?>>.Release(mEventHandlers);
        mEventIDs = null;
        mEventHandlers = null;
    }

    /// <summary>Replaces the callback that runs once when the window begins to close or is destroyed.</summary>
    public void SetCloseCallback(Action? action) => mCloseCallback = action;

    /// <summary>Runs the close callback, once, before the window goes away.</summary>
    public virtual void OnPreDestroy() => RunCloseCallback();

    /// <summary>Called when the open animation has ended.</summary>
    public virtual void OnFinishOpen()
    {
    }

    /// <summary>Called when the close animation starts; runs the close callback once.</summary>
    public virtual void OnBeginClose() => RunCloseCallback();

    protected override void OnDestroy()
    {
        UnregisterAllMsg();
        UnregisterAllAttHandler();
        UnregisterAllEventHandler();
        KillWindowAnim();
        OnPreDestroy();
    }

    private void RunCloseCallback()
    {
        var callback = mCloseCallback;
        mCloseCallback = null;
        callback?.Invoke();
    }
}
