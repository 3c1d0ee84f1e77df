/*
 * Sizes one UI rectangle to a width-to-height ratio. Enabling, the property setters, layout passes
 * and outside size changes all lead to UpdateRect, which checks that a fit is possible and hands
 * over to Fit. Fit sets either one side from the other or, in the parent modes, the anchors and a
 * size delta. A flag and the last fitted size keep the component from answering its own changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// An aspect-ratio fitter whose fit-in and envelope modes may reach past the parent's sides by
/// the safe area's left inset (and a sliver more), so a picture fills a screen whose UI sits
/// inside a cut-out's safe area.
/// </summary>
public sealed class UICustomAspectRatioFitter : Component, ILayoutController, IUIRectListener
{
    private const float Sliver = 0.01f;

    /// <summary>
    /// Assigning this field directly skips the re-fit that the aspectMode property triggers.
    /// </summary>
    public AspectMode m_AspectMode;

    public float m_AspectRatio = 1f;

    public UIRect? m_Rect;

    private bool mFitting;
    private Vector2 mLastSize;

    public AspectMode aspectMode
    {
        get => m_AspectMode;
        set
        {
            if (m_AspectMode != value)
            {
                m_AspectMode = value;
                SetDirty();
            }
        }
    }

    public float aspectRatio
    {
        get => m_AspectRatio;
        set
        {
            if (m_AspectRatio != value)
            {
                m_AspectRatio = value;
                SetDirty();
            }
        }
    }

    public UIRect? rectTransform => m_Rect ??= Transform as UIRect;

    /// <summary>Re-fits at once while active.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled)
        {
            UpdateRect();
        }
    }

    public void ApplyLayout() => UpdateRect();

    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
    }

    public void OnUIRectEvent(UIRectEvent kind)
    {
        // Fitting resizes the rectangle and can raise this same event, so mFitting stops recursion
        // and mLastSize skips events that leave the fitted size unchanged.
        if (kind == UIRectEvent.RectChanged && !mFitting && rectTransform is { } rect && rect.Size != mLastSize)
        {
            UpdateRect();
        }
    }

    protected override void OnEnable() => UpdateRect();

    protected override void OnDisable() => LayoutRebuild.MarkForRebuild(Transform);

    private void UpdateRect()
    {
        // A ratio of zero or less is refused because the fit divides by it.
        if (!IsActiveAndEnabled || rectTransform is not { } rect || m_AspectRatio <= 0f)
        {
            return;
        }

        mFitting = true;
        try
        {
            Fit(rect);
            mLastSize = rect.Size;
        }
        finally
        {
            mFitting = false;
        }
    }

    private void Fit(UIRect rect)
    {
        switch (m_AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(Axis.Vertical, rect.Size.X / m_AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(Axis.Horizontal, rect.Size.Y * m_AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                float m = UIManager.HasInstance() && UIManager.Instance?.mIphoneXAdapter is { } adapter ? adapter.saAnchorMin.X : 0f;
                // The left inset widens both sides: m = 0.05 gives anchors from -0.06 to 1.06, a
                // span of 1.12.
                var (anchorMin, anchorMax) = m > 0f
                    ? (new Vector2(-Sliver - m, 0f), new Vector2(m + 1f + Sliver, 1f))
                    : (Vector2.Zero, Vector2.One);
                var parentSize = rect.Parent is UIRect parent ? parent.Size : Vector2.Zero;
                rect.AnchorMin = anchorMin;
                rect.AnchorMax = anchorMax;
                rect.SetPlacement(Vector2.Zero, SizeDelta(m_AspectMode, m_AspectRatio, parentSize, anchorMax - anchorMin));
                break;
        }
    }

    /// <summary>The size delta that gives the ratio inside (or around) a parent of <paramref name="parent"/> size, with anchors spanning <paramref name="span"/>.</summary>
    public static Vector2 SizeDelta(AspectMode mode, float ratio, Vector2 parent, Vector2 span)
    {
        float w = parent.X;
        float h = parent.Y;
        // The size delta adds to the anchored span, so the span's share is subtracted. With a 200
        // x 100 parent, ratio 1 and span (1, 1), fitting in yields (-100, 0), a 100 x 100
        // rectangle, while enveloping yields (0, 100), which is 200 x 200.
        return (h * ratio < w) != (mode == AspectMode.FitInParent)
            ? new Vector2(0f, w / ratio - h * span.Y)
            : new Vector2(h * ratio - w * span.X, 0f);
    }
}
