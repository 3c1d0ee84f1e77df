using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Stretches a background past the safe area to the screen's edges: with an aspect-ratio
/// fitter it fills the width (or the height on wide designs) plus the design's overhang;
/// without one its anchors reach out by the safe area's side insets.
/// </summary>
public sealed class UIIphoneXBG : Component, IRefreshAnchor
{
    public AspectRatioFitter? mFitter;

    public UIRect? rt;

    protected override void OnCreate()
    {
        mFitter = GetComponent<AspectRatioFitter>();
        rt = Transform as UIRect;
    }

    public void RefreshAnchor()
    {
        if (rt is null)
        {
            return;
        }

        if (mFitter is not null)
        {
            FitWithFitter(rt, mFitter);
            return;
        }

        if (!UIManager.HasInstance() || UIManager.Instance?.mIphoneXAdapter is not { } adapter)
        {
            return;
        }

        // Each axis the background stretches along reaches past the safe area on that axis; one
        // that stretches along neither takes the vertical reach.
        bool horizontal = rt.AnchorMin.X != rt.AnchorMax.X;
        bool vertical = rt.AnchorMin.Y != rt.AnchorMax.Y || !horizontal;
        var min = rt.AnchorMin;
        var max = rt.AnchorMax;
        if (horizontal)
        {
            (min.X, max.X) = Overhang(adapter.saAnchorMin.X, adapter.saAnchorMax.X);
        }

        if (vertical)
        {
            (min.Y, max.Y) = Overhang(adapter.saAnchorMin.Y, adapter.saAnchorMax.Y);
        }

        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }

    /// <summary>Anchors, relative to a safe area from <paramref name="m"/> to <paramref name="M"/>, that reach the screen's edges.</summary>
    public static (float Low, float High) Overhang(float m, float M)
    {
        float c = M - m;
        if (c == 0f)
        {
            c = 1f;
        }

        return (-m / c, (1f - M) / c + 1f);
    }

    private static void FitWithFitter(UIRect rect, AspectRatioFitter fitter)
    {
        fitter.AspectRatio = 1f;
        if (BaseSetting.UI_DESIGN_WIDTH <= BaseSetting.UI_STANDARD_WIDTH)
        {
            fitter.Mode = AspectMode.WidthControlsHeight;
            float o = BaseSetting.UI_OFFSET_WIDTH * (UIManager.HasInstance() ? UIManager.Instance?.GetCanvasScale() ?? 1f : 1f);
            rect.AnchorMin = new Vector2(0f, 0.5f);
            rect.AnchorMax = new Vector2(1f, 0.5f);
            rect.OffsetMin = rect.OffsetMin with { X = -o };
            rect.OffsetMax = rect.OffsetMax with { X = o };
        }
        else
        {
            fitter.Mode = AspectMode.HeightControlsWidth;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.OffsetMin = rect.OffsetMin with { Y = -BaseSetting.UI_OFFSET_HEIGHT };
            rect.OffsetMax = rect.OffsetMax with { Y = BaseSetting.UI_OFFSET_HEIGHT };
        }
    }
}
