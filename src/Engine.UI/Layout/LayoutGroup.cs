using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object (those not ignoring layout). It runs in the
/// layout pass only after something it depends on changed: its rectangle, its settings,
/// its children or their sizes. Children are placed from the top left, y measured down.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement, IUIRectListener
{
    private readonly List<UIRect> mChildren = new();
    private Padding mPadding;
    private Alignment mChildAlignment = Alignment.UpperLeft;
    private int mActiveSignature;

    public Padding Padding
    {
        get => mPadding;
        set => Set(ref mPadding, value);
    }

    public Alignment ChildAlignment
    {
        get => mChildAlignment;
        set => Set(ref mChildAlignment, value);
    }

    public UIRect Rect => Transform as UIRect ?? throw new InvalidOperationException("A layout group needs a UI rectangle.");

    public virtual float MinWidth => PreferredWidth;

    public abstract float PreferredWidth { get; }

    public virtual float FlexibleWidth => 0f;

    public virtual float MinHeight => PreferredHeight;

    public abstract float PreferredHeight { get; }

    public virtual float FlexibleHeight => 0f;

    /// <summary>The children laid out, as of the last collection.</summary>
    protected List<UIRect> Children => mChildren;

    public void MarkDirty()
    {
        if (IsActiveAndEnabled)
        {
            UISystem.MarkLayoutDirty(this);
            if (Transform.Parent is not null)
            {
                // This group's preferred size may have changed for the group around it.
                LayoutRebuild.MarkControllersOn(Transform.Parent);
            }
        }
    }

    public void ApplyLayout()
    {
        CollectChildren();
        mActiveSignature = ActiveSignature();
        Arrange();
    }

    public void OnUIRectEvent(UIRectEvent kind)
    {
        if (kind != UIRectEvent.HierarchyChanged)
        {
            UISystem.MarkLayoutDirty(this);
        }
    }

    /// <summary>Sets the children's rectangles; <see cref="Children"/> is collected.</summary>
    protected abstract void Arrange();

    protected void CollectChildren()
    {
        mChildren.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!LayoutUtility.IsIgnored(child))
            {
                mChildren.Add((UIRect)child);
            }
        }
    }

    /// <summary>Puts a child at (x, y) from the parent's top-left corner, y down, with the given size.</summary>
    protected static void Place(UIRect child, float x, float y, float width, float height)
    {
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        var pivot = child.Pivot;
        child.SetPlacement(new Vector2(x + pivot.X * width, -y - (1f - pivot.Y) * height), new Vector2(width, height));
    }

    /// <summary>The start of a block of <paramref name="required"/> length in the space along an axis, by the alignment.</summary>
    protected float StartOffset(Axis axis, float required)
    {
        float available = axis == Axis.Horizontal ? Rect.Size.X - mPadding.Horizontal : Rect.Size.Y - mPadding.Vertical;
        float before = axis == Axis.Horizontal ? mPadding.Left : mPadding.Top;
        return before + (available - required) * mChildAlignment.Fraction(axis);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkDirty();
        }
    }

    protected override void OnEnable() => MarkDirty();

    /// <summary>
    /// A child without components says nothing when it is switched on or off, so the group
    /// compares which children are active once a frame: a few reads per child, no layout.
    /// </summary>
    protected override void OnLateUpdate()
    {
        if (ActiveSignature() != mActiveSignature)
        {
            MarkDirty();
        }
    }

    private int ActiveSignature()
    {
        var hash = new HashCode();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            hash.Add(Transform.GetChild(i).SceneObject.ActiveSelf);
        }

        return hash.ToHashCode();
    }

    protected override void OnDisable()
    {
        if (Transform.Parent is not null)
        {
            LayoutRebuild.MarkControllersOn(Transform.Parent);
        }
    }
}
