using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Small builders for the lobby's pages: rectangles, labels, panels, buttons and toggles in
/// the game's font and art, so that a page reads as its layout.
/// </summary>
public static class LobbyUI
{
    public const string FontPath = "Fonts/LaunchFont";
    public const string PanelPath = "Textures/Game/Panel";

    public static readonly Color Gold = new(1.0f, 0.88f, 0.58f, 1f);
    public static readonly Color Ink = new(0.92f, 0.93f, 0.96f, 1f);
    public static readonly Color Dim = new(0.05f, 0.06f, 0.1f, 0.85f);
    public static readonly Color TabOff = new(0.18f, 0.2f, 0.3f, 1f);
    public static readonly Color TabOn = new(0.85f, 0.62f, 0.24f, 1f);

    private static readonly Vector2 s_TopLeft = new(0f, 1f);

    public static Font? Font => ResLoadManager.Instance.Load<Font>(FontPath, ResEntity.CachePolicy.General);

    public static Sprite? Panel => ResLoadManager.Instance.Load<Sprite>(PanelPath, ResEntity.CachePolicy.General);

    /// <summary>A rectangle hanging from its parent's top left at (<paramref name="x"/>, -<paramref name="y"/>).</summary>
    public static UIRect Rect(string name, Transform parent, float x, float y, float width, float height)
    {
        var obj = SceneObject.Create<UIRect>(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = s_TopLeft;
        rect.SetPlacement(new Vector2(x, -y), new Vector2(width, height));
        return rect;
    }

    /// <summary>A rectangle that fills its parent less the insets.</summary>
    public static UIRect Fill(string name, Transform parent, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        var obj = SceneObject.Create<UIRect>(name);
        obj.Layer = parent.SceneObject.Layer;
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = s_TopLeft;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
        return rect;
    }

    public static Label Text(UIRect rect, string text, float size, TextAnchor alignment, Color colour)
    {
        var label = rect.SceneObject.AddComponent<Label>();
        label.Font = Font;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = colour;
        label.RaycastTarget = false;
        label.Text = text;
        return label;
    }

    /// <summary>The game's sliced panel art, tinted.</summary>
    public static Image PanelImage(UIRect rect, Color tint, bool raycast = false)
    {
        var image = Plain(rect, tint, raycast);
        image.Sprite = Panel;
        image.Type = ImageType.Sliced;
        return image;
    }

    public static Image Plain(UIRect rect, Color colour, bool raycast = false)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A panel button with a centred caption that shrinks while pressed.</summary>
    public static UIButton Button(UIRect rect, string caption, float fontSize, Color tint)
    {
        PanelImage(rect, tint, raycast: true);
        var button = rect.SceneObject.AddComponent<UIButton>();
        button.PressScale = true;
        button.OnClick.AddListener(static _ => UITools.PlayUISound(GameAudio.ClickSound));
        Text(Fill("Caption", rect), caption, fontSize, TextAnchor.MiddleCenter, Ink);
        return button;
    }

    /// <summary>
    /// A vertical scroll view over <paramref name="viewport"/> whose content hangs from its top,
    /// clipped to the viewport; the content is returned for a grid to sit on.
    /// </summary>
    public static UIRect ScrollList(UIRect viewport, Color background)
    {
        Plain(viewport, background, raycast: true);
        viewport.SceneObject.AddComponent<RectMask>();
        var scroll = viewport.SceneObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        var content = Rect("Content", viewport, 0f, 0f, viewport.Rect.Width, viewport.Rect.Height);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.SizeDelta = new Vector2(0f, viewport.Rect.Height);
        scroll.Content = content;
        return content;
    }
}
