using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The component through which the UI and the game code receive input events: each event
/// kind is a callback field. Clicks are filtered (primary button, not after a drag) and offer
/// one-shot hooks; with <see cref="PressScale"/> the object shrinks while pressed. A listener
/// takes the drags that land on its object, so it hands the drag and wheel events on to the
/// enclosing scroll view first: a listened-to list item still scrolls its list.
/// </summary>
public sealed partial class UIEventListener : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public PointerDelegate? onBeginDrag;
    public BaseDelegate? onCancel;
    public BaseDelegate? onDeselect;
    public PointerDelegate? onDrag;
    public PointerDelegate? onDrop;
    public PointerDelegate? onEndDrag;
    public PointerDelegate? onInitializePotentialDrag;
    public AxisDelegate? onMove;
    public PointerDelegate? onPointerClick;
    public PointerDelegate? onPointerDown;
    public PointerDelegate? onPointerEnter;
    public PointerDelegate? onPointerExit;
    public PointerDelegate? onPointerUp;
    public PointerDelegate? onScroll;
    public BaseDelegate? onSelect;
    public BaseDelegate? onSubmit;
    public BaseDelegate? onUpdateSelected;

    /// <summary>One-shot: runs a frame after the next click that reaches <see cref="onPointerClick"/>, then clears itself.</summary>
    public Action? onPointerClickAdditionalAction;

    /// <summary>One-shot: takes the next click instead of <see cref="onPointerClick"/>, then clears itself.</summary>
    public Action? onPointerClickInterruptAction;

    private ScrollView? mScrollRect;
    private bool mScrollRectInitFlag;
    private UIGridCenterOn? mUICenterOnChild;
    private bool mUICenterOnChildInitFlag;

    public delegate void PointerDelegate(PointerEventData eventData);

    public delegate void BaseDelegate(BaseEventData eventData);

    public delegate void AxisDelegate(AxisEventData eventData);

    /// <summary>The listener on <paramref name="go"/>, added when missing.</summary>
    public static UIEventListener Get(SceneObject go) => go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();

    /// <summary>The nearest scroll view on the object or above it, looked up once (a missing one is not searched again).</summary>
    public ScrollView? UIScrollRect
    {
        get
        {
            if (!mScrollRectInitFlag)
            {
                mScrollRectInitFlag = true;
                mScrollRect = SceneObject.GetComponentInParent<ScrollView>();
            }

            return mScrollRect;
        }

        set
        {
            mScrollRectInitFlag = true;
            mScrollRect = value;
        }
    }

    /// <summary>The grid picker on the same object, looked up once; it hears the begin and end of drags after the scroll view.</summary>
    public UIGridCenterOn? UICenterOnChild
    {
        get
        {
            if (!mUICenterOnChildInitFlag)
            {
                mUICenterOnChildInitFlag = true;
                mUICenterOnChild = GetComponent<UIGridCenterOn>();
            }

            return mUICenterOnChild;
        }

        set
        {
            mUICenterOnChildInitFlag = true;
            mUICenterOnChild = value;
        }
    }

    /// <summary>
    /// The scroll view to hand drag and wheel events on to. One on this very object already gets
    /// them from the event system, which calls every handler on the object: handing them on as
    /// well would scroll it twice.
    /// </summary>
    private ScrollView? ForwardTarget => UIScrollRect is { } scroll && EngineObject.Alive(scroll) && !ReferenceEquals(scroll.SceneObject, SceneObject) ? scroll : null;

    private UIGridCenterOn? CenterOnTarget => UICenterOnChild is { } centerOn && EngineObject.Alive(centerOn) ? centerOn : null;

    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData)
    {
        onPointerDown?.Invoke(eventData);
        if (PressScale)
        {
            PressDown();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onPointerUp?.Invoke(eventData);
        if (PressScale && mInitOrigLocalTransform)
        {
            PressUp();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Dragging || eventData.Button is PointerButton.Secondary or PointerButton.Middle || onPointerClick is null)
        {
            return;
        }

        var interrupt = onPointerClickInterruptAction;
        if (interrupt is not null)
        {
            onPointerClickInterruptAction = null;
            interrupt();
            return;
        }

        onPointerClick(eventData);
        if (onPointerClickAdditionalAction is not null && EngineObject.Alive(this))
        {
            StartRoutine(ExecuteClickAction());
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ForwardTarget?.OnInitializePotentialDrag(eventData);
        onInitializePotentialDrag?.Invoke(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ForwardTarget?.OnBeginDrag(eventData);
        CenterOnTarget?.OnBeginDrag(eventData);
        onBeginDrag?.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ForwardTarget?.OnDrag(eventData);
        onDrag?.Invoke(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ForwardTarget?.OnEndDrag(eventData);
        CenterOnTarget?.OnEndDrag(eventData);
        onEndDrag?.Invoke(eventData);
    }

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(eventData);

    public void OnScroll(PointerEventData eventData)
    {
        ForwardTarget?.OnScroll(eventData);
        onScroll?.Invoke(eventData);
    }

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(eventData);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(eventData);

    public void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(eventData);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(eventData);

    public void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(eventData);

    public void OnCancel(BaseEventData eventData) => onCancel?.Invoke(eventData);

    /// <summary>Waits one frame, then runs and clears the additional click action; dropped if the object goes first.</summary>
    public IEnumerator ExecuteClickAction()
    {
        yield return null;
        var action = onPointerClickAdditionalAction;
        onPointerClickAdditionalAction = null;
        action?.Invoke();
    }

    protected override void OnDestroy() => KillPressTweens();
}
