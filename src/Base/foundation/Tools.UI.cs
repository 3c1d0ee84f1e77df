using Engine;
using Engine.UI;

/// <summary>UI control helpers.</summary>
public static partial class Tools
{
    private static readonly Color s_HighlightedTint = new Color32(225, 200, 150).ToColor();
    private static readonly Color s_PressedTint = new Color32(183, 163, 123).ToColor();
    private static readonly Color s_DisabledTint = new Color32(165, 165, 165).ToColor();

    /// <summary>
    /// The house tints for a control's highlighted, pressed and disabled states with a 0.2 s
    /// fade; the normal and selected colours and the multiplier stay. Keyboard navigation needs
    /// no switching off: the event system never moves the selection from one control to another.
    /// </summary>
    public static void SetDefaultColorTransitionValues(Selectable selectable)
    {
        selectable.Colors = selectable.Colors with
        {
            Highlighted = s_HighlightedTint,
            Pressed = s_PressedTint,
            Disabled = s_DisabledTint,
            FadeDuration = 0.2f,
        };
    }
}
