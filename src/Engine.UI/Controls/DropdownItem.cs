namespace Engine.UI;

/// <summary>One row of an open dropdown's list: clicking or submitting it chooses its option and closes the list.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public Dropdown? Owner { get; internal set; }

    /// <summary>The index of its option in the owner's options.</summary>
    public int Index { get; internal set; }

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
        {
            Choose();
        }
    }

    public void OnSubmit(BaseEventData data) => Choose();

    public void OnCancel(BaseEventData data) => Owner?.Hide();

    private void Choose()
    {
        if (IsActiveAndEnabled && IsInteractable() && Owner is { } owner && owner.IsAlive)
        {
            owner.Choose(Index);
        }
    }
}
