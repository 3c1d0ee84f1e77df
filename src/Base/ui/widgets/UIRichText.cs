using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The system's text: a label with links, inline sprites and markup that can be hidden without
/// being disabled (a hidden text draws nothing, measures (0, 0) and takes no hits), and that
/// takes its text from the string table when it is given a key.
/// </summary>
public class UIRichText : Label
{
    public bool m_IsCull;

    public TextSpriteMesh? m_SubMeshUI;

    /// <summary>A string-table key: when set, the text becomes that entry once the text starts.</summary>
    public string StringTableKey = string.Empty;

    public bool m_Visible = true;

    private bool mResizeTextForBestFit;
    private float mBestFitMaxSize;

    public bool visible
    {
        get => m_Visible;
        set
        {
            if (m_Visible != value)
            {
                m_Visible = value;
                RefreshShown();
            }
        }
    }

    /// <summary>Whether a clipping rectangle has culled the text; a culled text is not drawn.</summary>
    public bool cull
    {
        get => m_IsCull;
        set
        {
            if (m_IsCull != value)
            {
                m_IsCull = value;
                RefreshShown();
            }
        }
    }

    public bool supportRichText
    {
        get => RichText;
        set => RichText = value;
    }

    /// <summary>Line spacing.</summary>
    public float SpaceY
    {
        get => LineSpacing;
        set => LineSpacing = value;
    }

    /// <summary>Character spacing.</summary>
    public float SpaceX
    {
        get => CharacterSpacing;
        set => CharacterSpacing = value;
    }

    /// <summary>When on, the font size shrinks (never below 1, never above the size it had when switched on) until the text fits its rectangle.</summary>
    public bool resizeTextForBestFit
    {
        get => mResizeTextForBestFit;
        set
        {
            if (mResizeTextForBestFit == value)
            {
                return;
            }

            mResizeTextForBestFit = value;
            if (value)
            {
                mBestFitMaxSize = FontSize;
                FitFontSize();
            }
            else if (mBestFitMaxSize > 0f)
            {
                FontSize = mBestFitMaxSize;
            }
        }
    }

    /// <summary>The size the text wants while it is visible and not empty; otherwise (0, 0).</summary>
    public Vector2 preferredSize => m_Visible && Text.Length > 0 ? new Vector2(PreferredWidth, PreferredHeight) : Vector2.Zero;

    protected override bool ShowsMesh => m_Visible && !m_IsCull;

    public override bool HitTest(Vector2 screenPoint) => m_Visible && base.HitTest(screenPoint);

    /// <summary>Shows <paramref name="text"/>, shrinking to fit when best fit is on.</summary>
    public void SetText(string text)
    {
        Text = text;
        if (mResizeTextForBestFit)
        {
            FitFontSize();
        }
    }

    public override void OnUIRectEvent(UIRectEvent kind)
    {
        base.OnUIRectEvent(kind);
        if (kind == UIRectEvent.RectChanged && mResizeTextForBestFit)
        {
            FitFontSize();
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (!string.IsNullOrEmpty(StringTableKey))
        {
            SetText(StringManager.Instance.GetString(StringTableKey) ?? string.Empty);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_SubMeshUI = SubMesh;
        RefreshShown();
    }

    /// <summary>The largest whole size up to the best-fit maximum at which the wrapped text fits the rectangle's height.</summary>
    private void FitFontSize()
    {
        float height = Rect.Rect.Height;
        if (mBestFitMaxSize <= 0f || height <= 0f)
        {
            return;
        }

        int low = 1, high = (int)mBestFitMaxSize;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            FontSize = mid;
            if (PreferredHeight <= height)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        FontSize = low;
    }
}
