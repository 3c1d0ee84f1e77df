using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent, min and max), a pivot (a fraction of its own rectangle), an
/// anchored position (pivot relative to the anchor point) and a size delta (size beyond the
/// anchors' span). Local space has y pointing up. The local position follows the anchored
/// position and the parent's rectangle; setting the local position moves the anchored one.
/// Create UI objects with <c>SceneObject.Create&lt;UIRect&gt;(name)</c>.
/// </summary>
public class UIRect : Transform
{
    private Vector2 mAnchorMin = new(0.5f, 0.5f);
    private Vector2 mAnchorMax = new(0.5f, 0.5f);
    private Vector2 mPivot = new(0.5f, 0.5f);
    private Vector2 mAnchoredPosition;
    private Vector2 mSizeDelta = new(100f, 100f);
    private Rect mRect = new(-50f, -50f, 100f, 100f);
    private Matrix4x4 mLocalToWorld = Matrix4x4.Identity;
    private bool mWorldDirty = true;
    private bool mApplying;

    public Vector2 AnchorMin
    {
        get => mAnchorMin;
        set => SetLayoutValue(ref mAnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => mAnchorMax;
        set => SetLayoutValue(ref mAnchorMax, value);
    }

    public Vector2 Pivot
    {
        get => mPivot;
        set => SetLayoutValue(ref mPivot, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => mAnchoredPosition;
        set => SetLayoutValue(ref mAnchoredPosition, value);
    }

    public Vector3 AnchoredPosition3D
    {
        get => new(mAnchoredPosition, LocalPosition.Z);
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, value.Z);
        }
    }

    /// <summary>The size beyond the span of the anchors; the whole size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => mSizeDelta;
        set => SetLayoutValue(ref mSizeDelta, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => mAnchoredPosition - mSizeDelta * mPivot;
        set
        {
            var delta = value - OffsetMin;
            SetPlacement(mAnchoredPosition + delta * (Vector2.One - mPivot), mSizeDelta - delta);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => mAnchoredPosition + mSizeDelta * (Vector2.One - mPivot);
        set
        {
            var delta = value - OffsetMax;
            SetPlacement(mAnchoredPosition + delta * mPivot, mSizeDelta + delta);
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin, y points up.</summary>
    public Rect Rect => mRect;

    public Vector2 Size => mRect.Size;

    /// <summary>Local to world, cached until this object or an ancestor UI rectangle moves.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (mWorldDirty)
            {
                mLocalToWorld = Parent switch
                {
                    UIRect parent => LocalMatrix * parent.LocalToWorld,
                    null => LocalMatrix,
                    var other => LocalMatrix * other.LocalToWorldMatrix,
                };
                mWorldDirty = false;
            }

            return mLocalToWorld;
        }
    }

    /// <summary>
    /// The rectangle in screen pixels (origin top left, y down) of the bounding box of the
    /// four world corners. UI world space is the screen's pixels with y up.
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            GetWorldCorners(corners);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (int i = 0; i < 4; i++)
            {
                var p = UISpace.WorldToScreen(corners[i]);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Writes the corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Writes the corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = mRect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0f);
        corners[1] = new Vector3(r.XMin, r.YMax, 0f);
        corners[2] = new Vector3(r.XMax, r.YMax, 0f);
        corners[3] = new Vector3(r.XMax, r.YMin, 0f);
    }

    /// <summary>Sets the size along one axis without moving the anchors (size delta adjusted for their span).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        var delta = mSizeDelta;
        int i = (int)axis;
        float span = i == 0 ? (mAnchorMax.X - mAnchorMin.X) * parentSize.X : (mAnchorMax.Y - mAnchorMin.Y) * parentSize.Y;
        if (i == 0)
        {
            delta.X = size - span;
        }
        else
        {
            delta.Y = size - span;
        }

        SizeDelta = delta;
    }

    /// <summary>Stretches the rectangle over the whole parent with no offsets.</summary>
    public void StretchToParent()
    {
        mAnchorMin = Vector2.Zero;
        mAnchorMax = Vector2.One;
        SetPlacement(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Whether a world point, projected onto the rectangle's plane, lies inside it.</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(world, inverse);
        var r = mRect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>A screen point (pixels, origin top left) in this rectangle's local space; false when the rectangle has no inverse (zero scale).</summary>
    public bool TryScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }

        var p = Vector3.Transform(UISpace.ScreenToWorld(screenPoint), inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Sets anchored position and size delta together, laying out once.</summary>
    public void SetPlacement(Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        mAnchoredPosition = anchoredPosition;
        mSizeDelta = sizeDelta;
        Apply();
    }

    protected override void OnTransformChanged()
    {
        if (!mApplying)
        {
            // Someone moved the local position directly: the anchored position follows it.
            var p = LocalPosition;
            mAnchoredPosition = new Vector2(p.X, p.Y) - AnchorReference(ParentRect());
        }

        MarkWorldDirty();
        UIChange.Geometry(this);
    }

    protected override void OnParentChanged()
    {
        MarkWorldDirty();
        Apply();
        NotifyComponents(UIRectEvent.HierarchyChanged);
    }

    protected override void OnChildrenChanged()
    {
        NotifyComponents(UIRectEvent.ChildrenChanged);
        UIChange.Geometry(this);
    }

    internal void MarkWorldDirty()
    {
        if (mWorldDirty)
        {
            return;
        }

        mWorldDirty = true;
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect child)
            {
                child.MarkWorldDirty();
            }
        }
    }

    /// <summary>Recomputes the rectangle and local position from the parent; children follow a changed rectangle.</summary>
    internal void Apply()
    {
        var parentRect = ParentRect();
        var size = parentRect.Size * (mAnchorMax - mAnchorMin) + mSizeDelta;
        var rect = new Rect(-mPivot.X * size.X, -mPivot.Y * size.Y, size.X, size.Y);
        var position = AnchorReference(parentRect) + mAnchoredPosition;
        mApplying = true;
        try
        {
            LocalPosition = new Vector3(position, LocalPosition.Z);
        }
        finally
        {
            mApplying = false;
        }

        if (rect == mRect)
        {
            return;
        }

        mRect = rect;
        UIChange.Geometry(this);
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UIRect child)
            {
                child.Apply();
            }
        }

        NotifyComponents(UIRectEvent.RectChanged);
    }

    private void SetLayoutValue(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Apply();
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = mAnchorMin + (mAnchorMax - mAnchorMin) * mPivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    private Rect ParentRect() => Parent is UIRect parent ? parent.mRect : default;

    private Vector2 ParentSize() => ParentRect().Size;

    private void NotifyComponents(UIRectEvent kind)
    {
        var owner = SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is IUIRectListener listener)
            {
                listener.OnUIRectEvent(kind);
            }
        }
    }
}
