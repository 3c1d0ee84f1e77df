using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer and keyboard input into UI events for the topmost raycast
/// target under the pointer: enter and exit, down, up and click (with a click count), the
/// drag sequence (potential drag, begin once the pointer has moved <see cref="DragThreshold"/>
/// pixels, drag, drop, end), scroll, and the selection's events (select, deselect,
/// update-selected, move, submit, cancel). Press, click, drag, drop and scroll go to the
/// nearest handler up the hierarchy; enter and exit to every object whose hover changed.
/// A press that became a drag does not click. The current event system is the last one enabled.
/// </summary>
public sealed class EventSystem : Component
{
    public const float DoubleClickSeconds = 0.3f;

    private static readonly Comparison<RaycastHit> sm_topFirst = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth);

    private readonly List<RaycastHit> mHits = new();
    private readonly List<SceneObject> mHovered = new();
    private readonly List<SceneObject> mNextHovered = new();
    private readonly PointerEventData[] mPointers = new PointerEventData[InputFrame.PointerButtonCount];
    private readonly PointerEventData mRestingPointer;
    private readonly AxisEventData mAxis;
    private readonly BaseEventData mBase;
    private Vector2 mLastPosition;
    private bool mHasLastPosition;

    public EventSystem()
    {
        for (int i = 0; i < mPointers.Length; i++)
        {
            mPointers[i] = new PointerEventData(this, (PointerButton)i);
        }

        mRestingPointer = new PointerEventData(this, PointerButton.Primary);
        mAxis = new AxisEventData(this);
        mBase = new BaseEventData(this);
    }

    public static EventSystem? Current { get; private set; }

    /// <summary>Raised for every press of the primary button, with where it landed (screen pixels from the top left), after the press was handed out.</summary>
    public event Action<Vector2>? PrimaryPressed;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    public SceneObject? SelectedObject { get; private set; }

    /// <summary>The object under the pointer as of the last update.</summary>
    public SceneObject? HoveredObject => mPointers[0].PointerEnter;

    public bool IsPointerOverUI => mPointers[0].PointerCurrentRaycast.IsValid;

    /// <summary>Makes <paramref name="target"/> the selection: the old one is deselected first. None clears it.</summary>
    public void SetSelectedObject(SceneObject? target)
    {
        if (ReferenceEquals(SelectedObject, target) && EngineObject.Alive(target))
        {
            return;
        }

        var previous = SelectedObject;
        SelectedObject = null;
        mBase.Reset();
        EventDispatch.Execute(previous, mBase, EventDispatch.Deselect);
        SelectedObject = EngineObject.Alive(target) ? target : null;
        mBase.Reset();
        EventDispatch.Execute(SelectedObject, mBase, EventDispatch.Select);
    }

    /// <summary>Every hit under the point for a pointer resting there, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastHit> results)
    {
        mRestingPointer.Position = screenPoint;
        RaycastAll(mRestingPointer, results);
    }

    /// <summary>
    /// Every hit under the pointer of <paramref name="eventData"/>, topmost first (higher sorting
    /// order, then drawn later). A raycaster may weigh the pointer's state as well as its position.
    /// </summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastHit> results)
    {
        results.Clear();
        var raycasters = GraphicRaycaster.Active;
        for (int i = 0; i < raycasters.Count; i++)
        {
            raycasters[i].Raycast(eventData, results);
        }

        results.Sort(sm_topFirst);
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!ReferenceEquals(Current, this))
        {
            return;
        }

        if (SelectedObject is not null && !SelectedObject.IsAlive)
        {
            SelectedObject = null;
        }

        mBase.Reset();
        EventDispatch.Execute(SelectedObject, mBase, EventDispatch.UpdateSelected);
        ProcessPointer();
        ProcessKeys();
    }

    private void ProcessPointer()
    {
        var position = Input.PointerPosition;
        var delta = mHasLastPosition ? position - mLastPosition : Vector2.Zero;
        mLastPosition = position;
        mHasLastPosition = true;

        for (int i = 0; i < mPointers.Length; i++)
        {
            var data = mPointers[i];
            data.Position = position;
            data.Delta = delta;
            data.ScrollDelta = i == 0 ? Input.ScrollDelta : Vector2.Zero;
        }

        // One pointer, one raycast for all its buttons: it is seen as dragging while any button drags.
        var hit = default(RaycastHit);
        if (Input.PointerPresent)
        {
            RaycastAll(DraggingPointer() ?? mPointers[0], mHits);
            if (mHits.Count > 0)
            {
                hit = mHits[0];
            }
        }

        var current = hit.SceneObject;
        for (int i = 0; i < mPointers.Length; i++)
        {
            mPointers[i].PointerCurrentRaycast = hit;
        }

        UpdateHover(mPointers[0], current);
        for (int i = 0; i < mPointers.Length; i++)
        {
            var data = mPointers[i];
            var button = (PointerButton)i;
            if (Input.GetPointerButtonDown(button))
            {
                Press(data, current, hit);
                if (button == PointerButton.Primary)
                {
                    PrimaryPressed?.Invoke(position);
                }
            }

            if (Input.GetPointerButton(button) || Input.GetPointerButtonUp(button))
            {
                ProcessDrag(data);
            }

            if (Input.GetPointerButtonUp(button))
            {
                Release(data, current);
            }
        }

        var primary = mPointers[0];
        if (primary.ScrollDelta != Vector2.Zero)
        {
            primary.Reset();
            EventDispatch.ExecuteHierarchy(current, primary, EventDispatch.Scroll);
        }
    }

    /// <summary>Exit for the objects the pointer left (innermost first), enter for those it entered (outermost first).</summary>
    private void UpdateHover(PointerEventData data, SceneObject? current)
    {
        if (ReferenceEquals(data.PointerEnter, current) && AllAlive(mHovered))
        {
            return;
        }

        mNextHovered.Clear();
        for (var t = current?.Transform; t is not null; t = t.Parent)
        {
            mNextHovered.Add(t.SceneObject);
        }

        for (int i = 0; i < mHovered.Count; i++)
        {
            var old = mHovered[i];
            if (!mNextHovered.Contains(old))
            {
                data.Reset();
                EventDispatch.Execute(old, data, EventDispatch.PointerExit);
            }
        }

        data.PointerEnter = current;
        for (int i = mNextHovered.Count - 1; i >= 0; i--)
        {
            var entered = mNextHovered[i];
            if (!mHovered.Contains(entered))
            {
                data.Reset();
                EventDispatch.Execute(entered, data, EventDispatch.PointerEnter);
            }
        }

        mHovered.Clear();
        mHovered.AddRange(mNextHovered);
    }

    private void Press(PointerEventData data, SceneObject? current, RaycastHit hit)
    {
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.RawPointerPress = current;

        // Pressing something selectable selects it; pressing anything else clears the selection.
        var selectable = EventDispatch.GetHandlerTarget<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, SelectedObject))
        {
            SetSelectedObject(selectable);
        }

        data.Reset();
        var pressed = EventDispatch.ExecuteHierarchy(current, data, EventDispatch.PointerDown)
            ?? EventDispatch.GetHandlerTarget<IPointerClickHandler>(current);
        float now = Time.UnscaledTime;
        bool again = pressed is not null && ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < DoubleClickSeconds;
        data.ClickCount = again ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;

        data.PointerDrag = EventDispatch.GetHandlerTarget<IDragHandler>(current);
        if (data.PointerDrag is not null)
        {
            data.Reset();
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.InitializePotentialDrag);
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (!EngineObject.Alive(data.PointerDrag))
        {
            data.PointerDrag = null;
            return;
        }

        if (!data.Dragging)
        {
            float moved = (data.Position - data.PressPosition).Length();
            if (data.UseDragThreshold && moved < DragThreshold)
            {
                return;
            }

            data.Reset();
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.BeginDrag);
            data.Dragging = true;
            data.EligibleForClick = false;
            if (!ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                // Another object took the gesture over: the pressed one is released without a click.
                data.Reset();
                EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUp);
                data.PointerPress = null;
            }
        }

        if (data.Dragging && data.IsPointerMoving)
        {
            data.Reset();
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.Drag);
        }
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        data.Reset();
        EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerUp);
        var clickTarget = EventDispatch.GetHandlerTarget<IPointerClickHandler>(current);
        if (data.EligibleForClick && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickTarget))
        {
            data.Reset();
            EventDispatch.Execute(data.PointerPress, data, EventDispatch.PointerClick);
        }
        else if (data.Dragging)
        {
            data.Reset();
            EventDispatch.ExecuteHierarchy(current, data, EventDispatch.Drop);
        }

        if (data.Dragging)
        {
            data.Reset();
            EventDispatch.Execute(data.PointerDrag, data, EventDispatch.EndDrag);
        }

        data.EligibleForClick = false;
        data.Dragging = false;
        data.PointerDrag = null;
        data.RawPointerPress = null;

        // The pressed object is remembered for counting the next click, not for delivering events.
        if (!ReferenceEquals(data.PointerPress, clickTarget))
        {
            data.PointerPress = null;
        }
    }

    private void ProcessKeys()
    {
        if (SelectedObject is null)
        {
            return;
        }

        var direction = Input.GetKeyDown(KeyCode.Left) ? MoveDirection.Left
            : Input.GetKeyDown(KeyCode.Right) ? MoveDirection.Right
            : Input.GetKeyDown(KeyCode.Up) ? MoveDirection.Up
            : Input.GetKeyDown(KeyCode.Down) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            mAxis.Reset();
            mAxis.MoveDir = direction;
            mAxis.MoveVector = direction switch
            {
                MoveDirection.Left => new Vector2(-1f, 0f),
                MoveDirection.Right => new Vector2(1f, 0f),
                MoveDirection.Up => new Vector2(0f, 1f),
                _ => new Vector2(0f, -1f),
            };
            EventDispatch.Execute(SelectedObject, mAxis, EventDispatch.Move);
        }

        if (Input.GetKeyDown(KeyCode.Enter))
        {
            mBase.Reset();
            EventDispatch.Execute(SelectedObject, mBase, EventDispatch.Submit);
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            mBase.Reset();
            EventDispatch.Execute(SelectedObject, mBase, EventDispatch.Cancel);
        }
    }

    private PointerEventData? DraggingPointer()
    {
        for (int i = 0; i < mPointers.Length; i++)
        {
            if (mPointers[i].Dragging)
            {
                return mPointers[i];
            }
        }

        return null;
    }

    private static bool AllAlive(List<SceneObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            if (!objects[i].IsAlive)
            {
                return false;
            }
        }

        return true;
    }
}
