/*
 * Resizes a UI rectangle to hold a width-over-height ratio. Enabling the component, changing a
 * setting or receiving a rectangle event only marks the layout dirty; the resizing happens in
 * ApplyLayout, which calls Fit. The mFitting flag links the two paths, so events arriving during a
 * fit do not request another.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>How an aspect-ratio fitter keeps its rectangle's width over height.</summary>
public enum AspectMode
{
    /// <summary>
    /// Leaves the rectangle's size alone.
    /// </summary>
    None,
    WidthControlsHeight,
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent.</summary>
    FitInParent,

    /// <summary>As small as covers the parent.</summary>
    EnvelopeParent,
}

/// <summary>Keeps its rectangle at a width-over-height ratio, sized from one of its axes or from the parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutController, IUIRectListener
{
    private AspectMode mMode;
    private float mAspectRatio = 1f;
    private bool mFitting;

    public AspectMode Mode
    {
        get => mMode;
        set => Set(ref mMode, value);
    }

    public float AspectRatio
    {
        get => mAspectRatio;
        // The lower bound keeps Fit from dividing by zero.
        set => Set(ref mAspectRatio, MathF.Max(value, 0.001f));
    }

    public void ApplyLayout()
    {
        if (Transform is not UIRect rect)
        {
            return;
        }

        mFitting = true;
        try
        {
            Fit(rect);
        }
        finally
        {
            // Reset even when Fit throws, otherwise later rectangle events would be ignored.
            mFitting = false;
        }
    }

    public void OnUIRectEvent(UIRectEvent kind)
    {
        if (!mFitting)
        {
            UISystem.MarkLayoutDirty(this);
        }
    }

    protected override void OnEnable() => UISystem.MarkLayoutDirty(this);

    private void Fit(UIRect rect)
    {
        switch (mMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(Axis.Vertical, rect.Size.X / mAspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(Axis.Horizontal, rect.Size.Y * mAspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rect.Parent is not UIRect parent)
                {
                    return;
                }

                var parentSize = parent.Size;
                // True when a box of the parent's full height fits its width. For a 400 by 300
                // parent at ratio 1, fitting gives 300 by 300; enveloping flips the test and gives
                // 400 by 400.
                bool widthBound = parentSize.Y * mAspectRatio < parentSize.X;
                if (mMode == AspectMode.EnvelopeParent)
                {
                    widthBound = !widthBound;
                }

                var size = widthBound ? new Vector2(parentSize.Y * mAspectRatio, parentSize.Y) : new Vector2(parentSize.X, parentSize.X / mAspectRatio);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                // The anchors span the parent, so the size is passed as a difference from it:
                // (-100, 0) for that fitted box.
                rect.SetPlacement(Vector2.Zero, size - parentSize);
                break;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        // Writing an equal value requests no layout.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            UISystem.MarkLayoutDirty(this);
        }
    }
}
