namespace Engine.UI;

/// <summary>The invisible full-screen layer under an open dropdown's list: a click anywhere else closes the list.</summary>
public sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? Owner { get; internal set; }

    public void OnPointerClick(PointerEventData data) => Owner?.Hide();
}
