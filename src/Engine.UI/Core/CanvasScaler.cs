using System.Numerics;

namespace Engine.UI;

/// <summary>How a canvas scaler picks the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor.</summary>
    ConstantPixelSize,

    /// <summary>The screen compared with a reference resolution, matching its width, its height, or a blend.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a root canvas so that a layout designed for <see cref="ReferenceResolution"/> fits
/// the screen. With <see cref="MatchWidthOrHeight"/> m, the factor is 2^lerp(log2(w/rw), log2(h/rh), m):
/// 0 matches the width, 1 the height, and values between blend them logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode mMode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 mReferenceResolution = new(800f, 600f);
    private float mMatchWidthOrHeight;
    private float mScaleFactor = 1f;

    public CanvasScaleMode Mode
    {
        get => mMode;
        set => Set(ref mMode, value);
    }

    public Vector2 ReferenceResolution
    {
        get => mReferenceResolution;
        set => Set(ref mReferenceResolution, value);
    }

    /// <summary>0 matches the width, 1 the height; clamped to [0, 1] when used.</summary>
    public float MatchWidthOrHeight
    {
        get => mMatchWidthOrHeight;
        set => Set(ref mMatchWidthOrHeight, value);
    }

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => mScaleFactor;
        set => Set(ref mScaleFactor, value);
    }

    public float ComputeScaleFactor(Vector2 screen)
    {
        if (mMode == CanvasScaleMode.ConstantPixelSize)
        {
            return mScaleFactor > 0f ? mScaleFactor : 1f;
        }

        if (mReferenceResolution.X <= 0f || mReferenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return 1f;
        }

        float m = MathUtil.Clamp01(mMatchWidthOrHeight);
        float a = MathF.Log2(screen.X / mReferenceResolution.X);
        float b = MathF.Log2(screen.Y / mReferenceResolution.Y);
        return MathF.Pow(2f, a + (b - a) * m);
    }

    protected override void OnEnable() => Invalidate();

    protected override void OnDisable() => Invalidate();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Invalidate();
    }

    private void Invalidate()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.InvalidateRootRect();
            UISystem.RequestLayout();
        }
    }
}
