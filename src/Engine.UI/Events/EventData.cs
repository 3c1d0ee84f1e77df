using System.Numerics;

namespace Engine.UI;

/// <summary>What every UI event carries. The event system reuses its instances, so handlers must not keep them.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem)
    {
        EventSystem = eventSystem;
    }

    public EventSystem EventSystem { get; }

    /// <summary>A handler that has dealt with the event may mark it used.</summary>
    public bool Used { get; private set; }

    public SceneObject? SelectedObject => EventSystem.SelectedObject;

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>A direction for keyboard navigation.</summary>
public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

/// <summary>A navigation event: a direction and its vector.</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    public MoveDirection MoveDir { get; internal set; }

    public Vector2 MoveVector { get; internal set; }
}

/// <summary>
/// The state of one pointer button: positions in screen pixels (origin top left, y down),
/// what it pressed, what it drags, and how many clicks in a row it has made.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem, PointerButton button)
        : base(eventSystem)
    {
        Button = button;
    }

    public PointerButton Button { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Clicks in a row on the same object, each within the double-click time of the last.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether a drag waits for the event system's threshold; a handler of the potential drag may turn it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Whether releasing now would click; a drag or a press taken over by another object ends it.</summary>
    public bool EligibleForClick { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer that last received an enter.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that handled the press (or would handle its click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    public SceneObject? PointerDrag { get; internal set; }

    public RaycastHit PointerCurrentRaycast { get; internal set; }

    public RaycastHit PointerPressRaycast { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
}
