/*
 * Holds per-object layout values that LayoutUtility reads before those of the object's other
 * elements. The component computes nothing itself: a changed value, enabling or disabling marks
 * the layout controllers on the object and on its parent through LayoutRebuild, and they read the
 * new values when they next run.
 */
namespace Engine.UI;

/// <summary>
/// Overrides the sizes an object reports to layout groups (negative leaves a value to the
/// object's graphics), or takes it out of layout altogether.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool mIgnoreLayout;
    /// <summary>
    /// Values start at -1, which LayoutUtility takes as not set. Zero is a real override and forces
    /// the size to 0.
    /// </summary>
    private float mMinWidth = -1f;
    private float mMinHeight = -1f;
    private float mPreferredWidth = -1f;
    private float mPreferredHeight = -1f;
    private float mFlexibleWidth = -1f;
    private float mFlexibleHeight = -1f;

    public bool IgnoreLayout
    {
        get => mIgnoreLayout;
        set => Set(ref mIgnoreLayout, value);
    }

    public float MinWidth
    {
        get => mMinWidth;
        set => Set(ref mMinWidth, value);
    }

    public float MinHeight
    {
        get => mMinHeight;
        set => Set(ref mMinHeight, value);
    }

    public float PreferredWidth
    {
        get => mPreferredWidth;
        set => Set(ref mPreferredWidth, value);
    }

    public float PreferredHeight
    {
        get => mPreferredHeight;
        set => Set(ref mPreferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => mFlexibleWidth;
        set => Set(ref mFlexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => mFlexibleHeight;
        set => Set(ref mFlexibleHeight, value);
    }

    protected override void OnEnable() => LayoutRebuild.MarkForRebuild(Transform);

    /// <summary>
    /// Disabling must mark too, because LayoutUtility skips a disabled element and the sizes fall
    /// back to the other elements.
    /// </summary>
    protected override void OnDisable() => LayoutRebuild.MarkForRebuild(Transform);

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value triggers no layout, so setting the same size each frame costs
        // little.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            LayoutRebuild.MarkForRebuild(Transform);
        }
    }
}
