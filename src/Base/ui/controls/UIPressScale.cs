using System.Numerics;
using Engine.UI;
using Engine;
using Tweening;

/// <summary>Shrinks (or grows) a target while it is pressed, keeping a chosen edge or corner of it still.</summary>
public sealed class UIPressScale : Component, IPointerDownHandler, IPointerUpHandler
{
    public EScaleCenter ScaleCenter = EScaleCenter.ESC_Center;
    public float MaxScale = 0.9f;
    public float MaxTime = 0.08f;
    public UIRect? TargetTransform;
    public Ease InEase = Ease.InSine;
    public Ease OutEase = Ease.OutSine;

    private readonly PressScaler mPress;

    public UIPressScale() => mPress = new PressScaler(this, _ => FixedPoint(ScaleCenter));

    public Vector3 mOrigPosition => mPress.OrigPosition;

    public Vector3 mOrigLocalScale => mPress.OrigScale;

    public Vector3Tween? tweenPointerDown => mPress.TweenDown;

    public Vector3Tween? tweenPointerUp => mPress.TweenUp;

    /// <summary>The still point as fractions of half the target's width and height from its centre; none for the centre itself.</summary>
    public static Vector2? FixedPoint(EScaleCenter center) => center switch
    {
        EScaleCenter.ESC_TopCenter => new Vector2(0f, 1f),
        EScaleCenter.ESC_BottomCenter => new Vector2(0f, -1f),
        EScaleCenter.ESC_LeftCenter => new Vector2(-1f, 0f),
        EScaleCenter.ESC_RightCenter => new Vector2(1f, 0f),
        EScaleCenter.ESC_LeftUp => new Vector2(-1f, 1f),
        EScaleCenter.ESC_LeftBottom => new Vector2(-1f, -1f),
        EScaleCenter.ESC_RightUp => new Vector2(1f, 1f),
        EScaleCenter.ESC_RightBottom => new Vector2(1f, -1f),
        _ => null,
    };

    public void OnPointerDown(PointerEventData eventData)
    {
        if (TargetTransform is not null)
        {
            PlayPressDownTween();
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (TargetTransform is not null)
        {
            PlayPressUpTween();
        }
    }

    /// <summary>Stores the target's scale as it is now, so a press during the restore aims at that partly restored scale.</summary>
    public void PlayPressDownTween()
    {
        TargetTransform ??= Transform as UIRect;
        if (TargetTransform is null)
        {
            return;
        }

        mPress.Store(TargetTransform);
        mPress.PressDown(MaxScale, MaxTime, InEase, retarget: true);
    }

    public void PlayPressUpTween()
    {
        if (mPress.Target is null)
        {
            return;
        }

        mPress.PressUp(MaxTime, OutEase, retarget: false);
    }

    protected override void OnDestroy() => mPress.Kill();
}
