using Engine.UI;
using Tweening;

/// <summary>Shrinks the target to 0.9 while pressed and restores it on release.</summary>
public sealed partial class UIEventListener
{
    private const float PressedScale = 0.9f;
    private const float PressTweenTime = 0.08f;

    /// <summary>Whether the target shrinks while pressed; set on the object template.</summary>
    public bool PressScale;

    /// <summary>What shrinks; the listener's own rectangle when not set.</summary>
    public UIRect? TargetTransform;

    private PressScaler? mPress;
    private bool mInitOrigLocalTransform;

    public Vector3Tween? tweenPointerDown => mPress?.TweenDown;

    public Vector3Tween? tweenPointerUp => mPress?.TweenUp;

    private void PressDown()
    {
        if (InitOrigLocalTransform())
        {
            mPress!.PressDown(PressedScale, PressTweenTime, Ease.InSine, retarget: false);
        }
    }

    private void PressUp() => mPress!.PressUp(PressTweenTime, Ease.OutSine, retarget: false);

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

        // A target hanging from its top left shrinks about its centre.
        mPress = new PressScaler(this, UIButton.TopLeftCentre);
        mPress.Store(TargetTransform);
        mInitOrigLocalTransform = true;
        return true;
    }

    private void KillPressTweens() => mPress?.Kill();
}
