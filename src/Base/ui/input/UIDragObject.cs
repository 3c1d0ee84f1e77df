using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Lets the user drag a UI object inside its parent: the pointer is clamped to the parent's
/// rectangle; a double click puts the object back where it started.
/// </summary>
public sealed class UIDragObject : Component, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private UIRect? mTarget;
    private Vector2 mMouseStartPosition;
    private Vector2 mTargetStartPosition;
    private Vector2 mInitAnchoredPosition;
    private bool mDragging;

    public void OnPointerDown(PointerEventData eventData) => mTarget?.SetAsLastSibling();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (mTarget is not null && eventData.ClickCount == 2)
        {
            mDragging = false;
            mTarget.AnchoredPosition = mInitAnchoredPosition;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        var parent = ParentRect();
        if (mTarget is null || parent is null)
        {
            return;
        }

        mMouseStartPosition = PointerInParent(parent, eventData.Position);
        mTargetStartPosition = mTarget.AnchoredPosition;
        mDragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        var parent = ParentRect();
        if (!mDragging || mTarget is null || parent is null)
        {
            return;
        }

        var pointer = ClampToParent(PointerInParent(parent, eventData.Position));
        mTarget.AnchoredPosition = mTargetStartPosition + (pointer - mMouseStartPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => mDragging = false;

    /// <summary>The position clamped to the parent's local rectangle; unchanged without a parent rectangle.</summary>
    public Vector2 ClampToParent(Vector2 position)
    {
        var parent = ParentRect();
        if (parent is null)
        {
            return position;
        }

        var r = parent.Rect;
        // Min over max rather than a clamp call: a negative size must not throw mid-drag.
        return new Vector2(MathF.Min(MathF.Max(position.X, r.XMin), r.XMax), MathF.Min(MathF.Max(position.Y, r.YMin), r.YMax));
    }

    protected override void OnCreate()
    {
        mTarget = Transform as UIRect;
        if (mTarget is not null)
        {
            mInitAnchoredPosition = mTarget.AnchoredPosition;
        }
    }

    private UIRect? ParentRect() => mTarget?.Parent as UIRect;

    private static Vector2 PointerInParent(UIRect parent, Vector2 screenPosition)
    {
        var world = UISpace.ScreenToWorld(screenPosition);
        var local = Matrix4x4.Invert(parent.LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world;
        return new Vector2(local.X, local.Y);
    }
}
