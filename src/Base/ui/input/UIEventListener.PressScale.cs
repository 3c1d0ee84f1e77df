using System.Numerics;
using Engine.UI;
using Tweening;

/// <summary>Shrinks the target to 0.9 while pressed and restores it on release.</summary>
public sealed partial class UIEventListener
{
    private const float PressedScale = 0.9f;
    private const float PressTweenTime = 0.08f;

    private static readonly Vector2 s_TopLeftPivot = new(0f, 1f);

    /// <summary>Whether the target shrinks while pressed; set on the object template.</summary>
    public bool PressScale;

    /// <summary>What shrinks; the listener's own rectangle when not set.</summary>
    public UIRect? TargetTransform;

    private bool mInitOrigLocalTransform;
    private Vector3 mOrigLocalPosition;
    private Vector3 mOrigLocalScale;
    private Vector3Tween? tweenPointerDown;
    private Vector3Tween? tweenPointerUp;

    private void PressDown()
    {
        if (!InitOrigLocalTransform())
        {
            return;
        }

        tweenPointerUp?.Pause();
        if (tweenPointerDown is { IsAlive: true })
        {
            tweenPointerDown.Restart();
            return;
        }

        tweenPointerDown = MakePressTween(mOrigLocalScale * new Vector3(PressedScale), Ease.InSine);
        tweenPointerDown.Play();
    }

    private void PressUp()
    {
        tweenPointerDown?.Pause();
        if (tweenPointerUp is { IsAlive: true })
        {
            tweenPointerUp.Restart();
            return;
        }

        tweenPointerUp = MakePressTween(mOrigLocalScale, Ease.OutSine);
        tweenPointerUp.Play();
    }

    /// <summary>Takes the target's position and scale once, at the first press; false without a UI rectangle to press.</summary>
    private bool InitOrigLocalTransform()
    {
        if (mInitOrigLocalTransform)
        {
            return true;
        }

        TargetTransform ??= Transform as UIRect;
        if (TargetTransform is null)
        {
            return false;
        }

        mOrigLocalPosition = TargetTransform.LocalPosition;
        mOrigLocalScale = TargetTransform.LocalScale;
        mInitOrigLocalTransform = true;
        return true;
    }

    private Vector3Tween MakePressTween(Vector3 to, Ease ease)
    {
        var target = TargetTransform!;
        return new Vector3Tween
        {
            Getter = () => target.LocalScale,
            EndValue = to,
            Duration = PressTweenTime,
            Ease = ease,
            AutoKill = false,
            Owner = this,
            Setter = SetPressedScale,
        };
    }

    /// <summary>Sets the scale; a top-left pivot also moves the target so that it shrinks about its centre.</summary>
    private void SetPressedScale(Vector3 scale)
    {
        var target = TargetTransform!;
        target.LocalScale = scale;
        if (target.Pivot != s_TopLeftPivot)
        {
            return;
        }

        var size = target.Rect.Size;
        target.LocalPosition = new Vector3(
            mOrigLocalPosition.X + (1f - scale.X) * size.X * 0.5f,
            mOrigLocalPosition.Y - (1f - scale.Y) * size.Y * 0.5f,
            mOrigLocalPosition.Z);
    }

    private void KillPressTweens()
    {
        tweenPointerDown?.Kill();
        tweenPointerUp?.Kill();
    }
}
