using Engine;
using Engine.UI;

/// <summary>
/// Pointer and drag binders. Each sets one handler on the object's listener, replacing the one
/// before, except <see cref="AddEventPointerClick_2(SceneObject, Action, int)"/>, which adds to it.
/// Forms that take an audio id play that UI sound before the handler runs (id 0 plays nothing).
/// </summary>
public static partial class UITools
{
    public static void AddEventPointerClick(SceneObject go, Action func, int audioID = 0) =>
        ListenerFor(go, func).onPointerClick = Sounding(func, audioID);

    public static void AddEventPointerClick_2(SceneObject go, Action func, int audioID = 0) =>
        ListenerFor(go, func).onPointerClick += Sounding(func, audioID);

    public static void AddEventPointerClick(SceneObject go, Action<object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerClick = _ =>
        {
            PlayUISound(audioID);
            func(userData);
        };

    public static void AddEventPointerClick(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerClick = Sounding(func, userData, audioID);

    /// <summary>Binds the click of the child at <paramref name="childName"/>; returns that child, or none (and binds nothing) when it is missing.</summary>
    public static SceneObject? AddEventPointerClick(Transform? parent, string childName, Action func, int audioID = 0) =>
        OnChild(parent, childName, child => AddEventPointerClick(child, func, audioID));

    public static SceneObject? AddEventPointerClick_2(Transform? parent, string childName, Action func, int audioID = 0) =>
        OnChild(parent, childName, child => AddEventPointerClick_2(child, func, audioID));

    public static SceneObject? AddEventPointerClick(Transform? parent, string childName, Action<object?> func, object? userData, int audioID = 0) =>
        OnChild(parent, childName, child => AddEventPointerClick(child, func, userData, audioID));

    public static SceneObject? AddEventPointerClick(Transform? parent, string childName, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        OnChild(parent, childName, child => AddEventPointerClick(child, func, userData, audioID));

    // The one-shot click actions follow a click whose own handler already gave the sound, so
    // the id is taken for the callers' symmetry with the other click forms and not played.
    public static void AddEventPointerClick_Action(SceneObject go, Action func, int audioID = 0) =>
        ListenerFor(go, func).onPointerClickAdditionalAction = func;

    public static void AddEventPointerClick_ActionInterrupt(SceneObject go, Action func, int audioID = 0) =>
        ListenerFor(go, func).onPointerClickInterruptAction = func;

    public static void AddEventPointerDown(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerDown = Sounding(func, userData, audioID);

    public static void AddEventPointerUp(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerUp = Sounding(func, userData, audioID);

    public static void AddEventPointerEnter(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerEnter = Sounding(func, userData, audioID);

    public static void AddEventPointerExit(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onPointerExit = Sounding(func, userData, audioID);

    public static void AddEventBeginDrag(SceneObject go, Action<PointerEventData> func, int audioID = 0) =>
        ListenerFor(go, func).onBeginDrag = e =>
        {
            PlayUISound(audioID);
            func(e);
        };

    public static void AddEventBeginDrag(SceneObject go, Action<PointerEventData, object?> func, object? userData, int audioID = 0) =>
        ListenerFor(go, func).onBeginDrag = Sounding(func, userData, audioID);

    public static void AddEventDrag(SceneObject go, Action<PointerEventData> func) =>
        ListenerFor(go, func).onDrag = new UIEventListener.PointerDelegate(func);

    public static void AddEventDrag(SceneObject go, Action<PointerEventData, object?> func, object? userData) =>
        ListenerFor(go, func).onDrag = e => func(e, userData);

    public static void AddEventDrop(SceneObject go, Action<PointerEventData, object?> func, object? userData) =>
        ListenerFor(go, func).onDrop = e => func(e, userData);

    public static void AddEventEndDrag(SceneObject go, Action<PointerEventData, object?> func, object? userData) =>
        ListenerFor(go, func).onEndDrag = e => func(e, userData);

    public static void AddEventInitializePotentialDrag(SceneObject go, Action<PointerEventData, object?> func, object? userData) =>
        ListenerFor(go, func).onInitializePotentialDrag = e => func(e, userData);

    public static void AddEventMove(SceneObject go, Action<AxisEventData, object?> func, object? userData) =>
        ListenerFor(go, func).onMove = e => func(e, userData);

    /// <summary>The listener of <paramref name="go"/>; a missing handler is refused here rather than failing at the first event.</summary>
    private static UIEventListener ListenerFor(SceneObject go, Delegate func)
    {
        ArgumentNullException.ThrowIfNull(func);
        return UIEventListener.Get(go);
    }

    private static SceneObject? OnChild(Transform? parent, string childName, Action<SceneObject> bind)
    {
        var child = GetChildObject(parent, childName);
        if (child is not null)
        {
            bind(child);
        }

        return child;
    }

    private static UIEventListener.PointerDelegate Sounding(Action func, int audioID) => _ =>
    {
        PlayUISound(audioID);
        func();
    };

    private static UIEventListener.PointerDelegate Sounding(Action<PointerEventData, object?> func, object? userData, int audioID) => e =>
    {
        PlayUISound(audioID);
        func(e, userData);
    };
}
