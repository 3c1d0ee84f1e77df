/// <summary>How a <see cref="UIToggle"/> shows a change of its value.</summary>
public enum ToggleTransition
{
    /// <summary>At once.</summary>
    None = 0,

    /// <summary>The target graphic fades over 0.1 s.</summary>
    Fade = 1,

    /// <summary>As <see cref="Fade"/>, and switched on, its "on" graphics pop up from 0.8 to full height.</summary>
    ScaleY = 2,
}
