using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A rich text whose links answer clicks: a click on a link raises <see cref="onLinkSelection"/>
/// with ("ReceiveTextEvent", link id, link text, link index), which the link factory hands to
/// the game's handler while the text is enabled with rich text on.
/// </summary>
public class UIRichTextUrl : UIRichText, IPointerClickHandler
{
    public LinkSelectionEvent m_OnLinkSelection = new();

    public UIRichTextUrl? m_TextComponent;

    public Camera? m_Camera;

    public Canvas? m_Canvas;

    public int m_selectedLink = -1;

    private bool mTracked;

    public LinkSelectionEvent onLinkSelection
    {
        get => m_OnLinkSelection;
        set => m_OnLinkSelection = value;
    }

    protected override void OnStart()
    {
        base.OnStart();
        m_TextComponent = GetComponent<UIRichTextUrl>();
        if (m_TextComponent?.GetType() != typeof(UIRichTextUrl))
        {
            return;
        }

        m_Canvas = SceneObject.GetComponentInParent<Canvas>();
        if (m_Canvas is null)
        {
            return;
        }

        if (UIManager.HasInstance())
        {
            m_Camera = UIManager.Instance?.UICamera?.GetComponent<Camera>();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (RichText && !mTracked)
        {
            UIRichTextUrlFactory.TrackRichText(this);
            mTracked = true;
        }
    }

    protected override void OnDisable()
    {
        if (mTracked)
        {
            UIRichTextUrlFactory.UntrackRichText(this);
            mTracked = false;
        }

        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData) => ClickAt(eventData.Position);

    /// <summary>Raises the link under a screen point, if any; the index of the link clicked last is kept, −1 when none.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        m_selectedLink = -1;
        if (!Rect.ScreenRect.Contains(screenPoint) || !Rect.TryScreenToLocal(screenPoint, out var local))
        {
            return;
        }

        int link = FindLink(local);
        if (link < 0)
        {
            return;
        }

        m_selectedLink = link;
        m_OnLinkSelection.Invoke(UIRichTextUrlFactory.ReceiveTextEvent, GetLinkId(link), GetLinkText(link), link);
    }
}
