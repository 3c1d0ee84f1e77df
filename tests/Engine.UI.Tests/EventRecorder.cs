/*
 * Turns event delivery into text that tests can compare. Each handler passes a short word to
 * Write, which puts the object's name in front and appends the result to Journal. All recorders
 * share that one list, so its order is the order of delivery across objects.
 */
namespace Engine.UI.Tests;

/// <summary>Writes every UI event it receives to a shared journal as "object:event".</summary>
public sealed class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Being static, the list outlives a single test. EventSystemTests empties it in its
    /// constructor, and its Record method reads only the entries added after a remembered position.
    /// </summary>
    public static List<string> Journal { get; } = new();

    public void OnPointerEnter(PointerEventData data) => Write("enter");

    public void OnPointerExit(PointerEventData data) => Write("exit");

    public void OnPointerDown(PointerEventData data) => Write("down");

    public void OnPointerUp(PointerEventData data) => Write("up");

    /// <summary>
    /// The count is part of the entry, so a second quick click reads "click2" and a restarted
    /// series reads "click1".
    /// </summary>
    public void OnPointerClick(PointerEventData data) => Write("click" + data.ClickCount);

    public void OnInitializePotentialDrag(PointerEventData data) => Write("potential");

    public void OnBeginDrag(PointerEventData data) => Write("begin");

    public void OnDrag(PointerEventData data) => Write("drag");

    public void OnEndDrag(PointerEventData data) => Write("end");

    public void OnDrop(PointerEventData data) => Write("drop");

    public void OnScroll(PointerEventData data) => Write("scroll");

    public void OnSelect(BaseEventData data) => Write("select");

    public void OnDeselect(BaseEventData data) => Write("deselect");

    /// <summary>
    /// The direction is part of the entry, as in "a:move-Right".
    /// </summary>
    public void OnMove(AxisEventData data) => Write("move-" + data.MoveDir);

    public void OnSubmit(BaseEventData data) => Write("submit");

    public void OnCancel(BaseEventData data) => Write("cancel");

    private void Write(string what) => Journal.Add(SceneObject.Name + ":" + what);
}
