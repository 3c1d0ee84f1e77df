using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Keeps an item on a stretched background in place: on narrow designs its position and scale follow the canvas scale.</summary>
public sealed class UIIphoneXBGItem : Component, IRefreshAnchor
{
    public UIRect? rt;

    public Vector2 initPos;

    public Vector3 initScale = Vector3.One;

    protected override void OnCreate()
    {
        rt = Transform as UIRect;
        initPos = rt?.AnchoredPosition ?? Vector2.Zero;
        initScale = Transform.LocalScale;
    }

    public void RefreshAnchor()
    {
        if (rt is null)
        {
            return;
        }

        float scale = BaseSetting.UI_DESIGN_WIDTH <= BaseSetting.UI_STANDARD_WIDTH && UIManager.HasInstance() ? UIManager.Instance?.GetCanvasScale() ?? 1f : 1f;
        rt.AnchoredPosition = initPos * scale;
        rt.LocalScale = initScale * scale;
    }
}
