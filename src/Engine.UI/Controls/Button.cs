namespace Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a primary-button click or on submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent<Button> OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData data) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke(this);
        }
    }
}
