/*
 * Resizes a UI rectangle to the size its layout elements ask for. Enabling the component, changing
 * a fit mode or a change among the children marks it dirty in UISystem; ApplyLayout then reads the
 * wanted size through LayoutUtility and writes it, one axis after the other. An object whose
 * transform is not a UIRect is left alone.
 */
namespace Engine.UI;

/// <summary>What a content size fitter sets an axis to.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what the layout elements on its object ask for (a list's content, a label).</summary>
public sealed class ContentSizeFitter : Component, ILayoutController, IUIRectListener
{
    private FitMode mHorizontalFit;
    private FitMode mVerticalFit;

    public FitMode HorizontalFit
    {
        get => mHorizontalFit;
        set => Set(ref mHorizontalFit, value);
    }

    public FitMode VerticalFit
    {
        get => mVerticalFit;
        set => Set(ref mVerticalFit, value);
    }

    public void ApplyLayout()
    {
        if (Transform is not UIRect rect)
        {
            return;
        }

        // Width goes first because a wanted height can depend on it: a flexible grid on the same
        // object counts its columns from the current width.
        Fit(rect, Axis.Horizontal, mHorizontalFit);
        Fit(rect, Axis.Vertical, mVerticalFit);
    }

    public void OnUIRectEvent(UIRectEvent kind)
    {
        if (kind == UIRectEvent.ChildrenChanged)
        {
            UISystem.MarkLayoutDirty(this);
        }
    }

    protected override void OnEnable() => UISystem.MarkLayoutDirty(this);

    private static void Fit(UIRect rect, Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        // With no active layout element on the object both calls return 0, so the axis shrinks to
        // nothing.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }

    private void Set(ref FitMode field, FitMode value)
    {
        if (field != value)
        {
            field = value;
            UISystem.MarkLayoutDirty(this);
        }
    }
}
