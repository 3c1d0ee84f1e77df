using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Moves one element sideways by the safe area's left inset (in design units) so that it clears
/// a cut-out at the side of a turned phone; on a screen without cut-out it stays where its
/// template put it.
/// </summary>
public sealed class UIIphoneXAnchorV2 : Component
{
    public EAnchorType Type = EAnchorType.EAT_Bottom;

    public UIRect? rectTrans;

    public Vector2 originalAnchoredPos;

    private readonly Action<BaseEvent?> mOnSceneScaleChange;

    public UIIphoneXAnchorV2() => mOnSceneScaleChange = _ => Refresh();

    protected override void OnCreate()
    {
        rectTrans = Transform as UIRect;
        originalAnchoredPos = rectTrans?.AnchoredPosition ?? Vector2.Zero;
        EventManager.Instance.Register((int)EClientEventID.ECE_SceneScaleChange, mOnSceneScaleChange);
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (EventManager.HasInstance())
        {
            EventManager.Instance.Unregister((int)EClientEventID.ECE_SceneScaleChange, mOnSceneScaleChange);
        }
    }

    public void Refresh()
    {
        if (rectTrans is null)
        {
            return;
        }

        var adapter = UIManager.HasInstance() ? UIManager.Instance?.mIphoneXAdapter : null;
        if (adapter is null || !adapter.bCutout)
        {
            rectTrans.AnchoredPosition = originalAnchoredPos;
            return;
        }

        rectTrans.AnchoredPosition = Shifted(Type, Screen.Orientation, originalAnchoredPos, BaseSetting.UI_DESIGN_WIDTH * adapter.saAnchorMin.X);
    }

    /// <summary>Where an element anchored at <paramref name="type"/> goes, <paramref name="s"/> design units in from the cut-out.</summary>
    public static Vector2 Shifted(EAnchorType type, ScreenOrientation orientation, Vector2 position, float s)
    {
        bool landscapeRight = orientation == ScreenOrientation.LandscapeRight;
        return type switch
        {
            EAnchorType.EAT_LeftTop or EAnchorType.EAT_LeftBottom => position with { X = position.X - s },
            EAnchorType.EAT_Left => landscapeRight ? position : position with { X = position.X - s },
            EAnchorType.EAT_RightTop or EAnchorType.EAT_RightBottom => position with { X = position.X + s },
            EAnchorType.EAT_Right => landscapeRight ? position with { X = position.X + s } : position,
            _ => position + new Vector2(s, s),
        };
    }
}
