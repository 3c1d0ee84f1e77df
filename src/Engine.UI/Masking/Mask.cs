namespace Engine.UI;

/// <summary>
/// Clips everything below its object to the shape of the graphic on the same object, through
/// the stencil buffer: the shape is drawn into the stencil before the children and taken out
/// after them. Masks nest. Without a graphic on its object it clips nothing.
/// </summary>
public sealed class Mask : Component
{
    private bool mShowMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is visible, or only shapes the stencil.</summary>
    public bool ShowMaskGraphic
    {
        get => mShowMaskGraphic;
        set
        {
            if (mShowMaskGraphic != value)
            {
                mShowMaskGraphic = value;
                UIChange.Geometry(Transform);
            }
        }
    }

    /// <summary>The shape as the last build of its canvas pushed it; not current when that build left it out.</summary>
    internal MaskShape Shape { get; set; }

    protected override void OnEnable() => UIChange.Geometry(Transform);

    protected override void OnDisable() => UIChange.Geometry(Transform);
}
