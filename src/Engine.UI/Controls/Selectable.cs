namespace Engine.UI;

/// <summary>
/// A control the pointer and the keyboard can act on, in one of five states: disabled when
/// not interactable (itself or through a canvas group), else pressed while a press that began
/// on it is held, else selected while it is the event system's selection, else highlighted
/// while the pointer is over it, else normal. With a colour tint the target graphic fades to
/// the state's colour on the unscaled clock.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool mInteractable = true;
    private bool mGroupsAllowInteraction = true;
    private ColorBlock mColors = ColorBlock.Default;
    private Graphic? mTargetGraphic;
    private bool mPointerInside;
    private bool mPointerDown;
    private bool mHasSelection;

    public bool Interactable
    {
        get => mInteractable;
        set
        {
            if (mInteractable != value)
            {
                mInteractable = value;
                if (!value && mHasSelection)
                {
                    EventSystem.Current?.SetSelectedObject(null);
                }

                Refresh(instant: false);
            }
        }
    }

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;

    public ColorBlock Colors
    {
        get => mColors;
        set
        {
            mColors = value;
            Refresh(instant: true);
        }
    }

    /// <summary>The graphic that shows the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => mTargetGraphic;
        set
        {
            mTargetGraphic = value;
            Refresh(instant: true);
        }
    }

    public SelectionState CurrentState { get; private set; }

    public bool IsInteractable() => mInteractable && mGroupsAllowInteraction;

    public void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);

    public virtual void OnPointerEnter(PointerEventData data)
    {
        mPointerInside = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        mPointerInside = false;
        Refresh(instant: false);
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary)
        {
            return;
        }

        mPointerDown = true;
        Refresh(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary)
        {
            return;
        }

        mPointerDown = false;
        Refresh(instant: false);
    }

    public virtual void OnSelect(BaseEventData data)
    {
        mHasSelection = true;
        Refresh(instant: false);
    }

    public virtual void OnDeselect(BaseEventData data)
    {
        mHasSelection = false;
        Refresh(instant: false);
    }

    /// <summary>Re-reads the canvas groups of every selectable under <paramref name="root"/>.</summary>
    internal static void RefreshAllUnder(Transform root)
    {
        var owner = root.SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is Selectable selectable && selectable.IsActiveAndEnabled)
            {
                selectable.mGroupsAllowInteraction = CanvasGroup.AllowsInteraction(selectable.Transform);
                selectable.Refresh(instant: false);
            }
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            RefreshAllUnder(root.GetChild(i));
        }
    }

    /// <summary>Shows the state: the colour tint of the target graphic. Controls that show more override it and call this.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || mTargetGraphic is null || !mTargetGraphic.IsAlive)
        {
            return;
        }

        var c = mColors.For(state);
        float m = mColors.ColorMultiplier;
        var tint = new Color(c.R * m, c.G * m, c.B * m, c.A * m);
        mTargetGraphic.CrossFadeColor(tint, instant ? 0f : mColors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    protected void Refresh(bool instant)
    {
        var state = !IsInteractable() ? SelectionState.Disabled
            : mPointerDown ? SelectionState.Pressed
            : mHasSelection ? SelectionState.Selected
            : mPointerInside ? SelectionState.Highlighted
            : SelectionState.Normal;
        if (state == CurrentState && !instant)
        {
            return;
        }

        CurrentState = state;
        if (IsActiveAndEnabled)
        {
            DoStateTransition(state, instant);
        }
    }

    protected override void OnEnable()
    {
        mTargetGraphic ??= GetComponent<Graphic>();
        mGroupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        Refresh(instant: true);
    }

    protected override void OnDisable()
    {
        mPointerDown = false;
        mPointerInside = false;
        mHasSelection = false;
        CurrentState = SelectionState.Normal;
        DoStateTransition(SelectionState.Normal, instant: true);
    }
}
