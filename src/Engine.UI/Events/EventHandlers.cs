namespace Engine.UI;

/// <summary>The marker of every UI event handler: a component implementing one of these receives that event.</summary>
public interface IEventHandler
{
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData data);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData data);
}

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData data);
}

/// <summary>A press landed on something that can be dragged; the drag has not begun.</summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData data);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData data);
}

/// <summary>A drag ended over this object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData data);
}

public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData data);
}

/// <summary>Called every frame on the selected object.</summary>
public interface IUpdateSelectedHandler : IEventHandler
{
    void OnUpdateSelected(BaseEventData data);
}

public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData data);
}

public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData data);
}

/// <summary>A direction key while this object is selected.</summary>
public interface IMoveHandler : IEventHandler
{
    void OnMove(AxisEventData data);
}

/// <summary>The confirm key while this object is selected.</summary>
public interface ISubmitHandler : IEventHandler
{
    void OnSubmit(BaseEventData data);
}

/// <summary>The back key while this object is selected.</summary>
public interface ICancelHandler : IEventHandler
{
    void OnCancel(BaseEventData data);
}
