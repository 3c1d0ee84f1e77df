using System.Numerics;
using Engine.UI;
using Engine;
using Tweening;

/// <summary>
/// A button that also tints a list of extra graphics with a colour block of its own, and can
/// shrink to 0.9 while pressed.
/// </summary>
public class UIButton : Button
{
    private const float PressedScale = 0.9f;
    private const float PressTime = 0.08f;

    private static readonly Vector2 s_TopLeft = new(0f, 1f);

    public ColorBlock TargetColor = ColorBlock.Default;

    /// <summary>Extra graphics that follow the button's state with <see cref="TargetColor"/>.</summary>
    public Graphic?[] m_TargetGraphics = Array.Empty<Graphic?>();

    public bool PressScale;

    /// <summary>What shrinks; the button's own rectangle when not set.</summary>
    public UIRect? PressScaleTransform;

    private readonly PressScaler mPress;
    private bool mInitOrigLocalTransform;

    public UIButton() => mPress = new PressScaler(this, TopLeftCentre);

    public Vector3Tween? tweenPointerDown => mPress.TweenDown;

    public Vector3Tween? tweenPointerUp => mPress.TweenUp;

    /// <summary>A target hanging from its top left shrinks about its centre; others about their pivot.</summary>
    internal static Vector2? TopLeftCentre(UIRect target) => target.Pivot == s_TopLeft ? new Vector2(1f, -1f) : null;

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (!PressScale || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        if (!mInitOrigLocalTransform)
        {
            PressScaleTransform ??= Transform as UIRect;
            if (PressScaleTransform is null)
            {
                return;
            }

            mPress.Store(PressScaleTransform);
            mInitOrigLocalTransform = true;
        }

        mPress.PressDown(PressedScale, PressTime, Ease.InSine, retarget: false);
    }

    public override void OnPointerUp(PointerEventData data)
    {
        base.OnPointerUp(data);
        if (PressScale && mInitOrigLocalTransform)
        {
            mPress.PressUp(PressTime, PressScaleTransform!.Pivot == s_TopLeft ? Ease.InSine : Ease.OutSine, retarget: false);
        }
    }

    /// <summary>Every extra graphic cross-fades to <see cref="TargetColor"/>'s colour for the state, over the button's own fade time.</summary>
    public void DoTargetColorTween(SelectionState state, bool instant)
    {
        if (!SceneObject.ActiveInHierarchy || m_TargetGraphics.Length == 0)
        {
            return;
        }

        var colour = TargetColor.For(state);
        float duration = instant ? 0f : Colors.FadeDuration;
        for (int i = 0; i < m_TargetGraphics.Length; i++)
        {
            var graphic = m_TargetGraphics[i];
            if (EngineObject.Alive(graphic) && graphic.Enabled)
            {
                graphic.CrossFadeColor(colour, duration, ignoreTimeScale: true, useAlpha: true);
            }
        }
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        base.DoStateTransition(state, instant);
        DoTargetColorTween(state, instant);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mPress.Kill();
    }
}
