namespace Engine.UI;

/// <summary>
/// Clips everything below its object to its rectangle (in screen space, the bounding box of
/// its corners), by a scissor rectangle: cheap, rectangular, and it also stops the pointer
/// from hitting what is clipped away. Graphics entirely outside are not drawn at all.
/// </summary>
public sealed class RectMask : Component, IUIRectListener
{
    public UIRect Rect => Transform as UIRect ?? throw new InvalidOperationException("A rectangle mask needs a UI rectangle.");

    public void OnUIRectEvent(UIRectEvent kind) => UIChange.Geometry(Transform);

    protected override void OnEnable() => UIChange.Geometry(Transform);

    protected override void OnDisable() => UIChange.Geometry(Transform);
}
