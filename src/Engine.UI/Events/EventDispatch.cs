namespace Engine.UI;

/// <summary>
/// Sends an event to the handlers on an object, or to the nearest object up the hierarchy
/// that has one. Objects destroyed or deactivated in the meantime get nothing. The handler
/// calls are static lambdas, so dispatching allocates nothing.
/// </summary>
public static class EventDispatch
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, d) => h.OnDeselect(d);
    public static readonly Action<IMoveHandler, AxisEventData> Move = static (h, d) => h.OnMove(d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled <typeparamref name="THandler"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Execute<THandler, TData>(SceneObject? target, TData data, Action<THandler, TData> call)
        where THandler : class, IEventHandler
        where TData : BaseEventData
    {
        if (!EngineObject.Alive(target) || !target.ActiveInHierarchy)
        {
            return false;
        }

        bool handled = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            // A handler may destroy components or the object itself: re-check on every step.
            if (i >= target.ComponentCount || !target.IsAlive)
            {
                break;
            }

            if (target.GetComponentAt(i) is THandler handler && target.GetComponentAt(i).IsActiveAndEnabled)
            {
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, target);
                }
            }
        }

        return handled;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="start"/> up that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<THandler, TData>(SceneObject? start, TData data, Action<THandler, TData> call)
        where THandler : class, IEventHandler
        where TData : BaseEventData
    {
        var target = GetHandlerTarget<THandler>(start);
        return target is not null && Execute(target, data, call) ? target : null;
    }

    /// <summary>The nearest object from <paramref name="start"/> up with an enabled <typeparamref name="THandler"/>.</summary>
    public static SceneObject? GetHandlerTarget<THandler>(SceneObject? start)
        where THandler : class, IEventHandler
    {
        if (!EngineObject.Alive(start))
        {
            return null;
        }

        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var owner = t.SceneObject;
            if (HasHandler<THandler>(owner))
            {
                return owner;
            }
        }

        return null;
    }

    public static bool HasHandler<THandler>(SceneObject owner)
        where THandler : class, IEventHandler
    {
        if (!owner.ActiveInHierarchy)
        {
            return false;
        }

        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is THandler && owner.GetComponentAt(i).IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
