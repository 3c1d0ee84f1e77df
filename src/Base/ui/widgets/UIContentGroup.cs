using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Lays out a numbered rules text ("1. ... 2. ...") as separate paragraphs under a vertical
/// layout group, each with its number beside it. The first paragraph is the child "Desc" with its
/// number child "line"; further ones are made like it when needed and kept, hidden, for a later
/// longer text. A text of one item shows no number and sits closer to the edge.
/// </summary>
public sealed partial class UIContentGroup : Component
{
    public float paddingLeftWhenOneLine = 10f;

    public float paddingLeftDefault = 40f;

    public List<NGText> mRuleContentLine = new();

    public List<NGText> mRuleContent = new();

    public VerticalLayoutGroup? ContentGroup;

    public string m_lintFormat = "{0}.";

    public string? m_contentText;

    public string lintFormat
    {
        get => m_lintFormat;
        set
        {
            if (m_lintFormat == value)
            {
                return;
            }

            m_lintFormat = value;
            string? current = m_contentText;
            m_contentText = null;
            if (current is not null)
            {
                SetContentText(current);
            }
        }
    }

    public string? text
    {
        get => m_contentText;
        set => SetContentText(value ?? string.Empty);
    }

    [GeneratedRegex(@"\d+\.\ ?", RegexOptions.Multiline)]
    private static partial Regex ItemNumber();

    protected override void OnCreate()
    {
        ContentGroup = GetComponent<VerticalLayoutGroup>();
        if (ContentGroup is not null)
        {
            paddingLeftDefault = ContentGroup.Padding.Left;
        }

        var desc = Transform.Find("Desc")?.SceneObject.GetComponent<NGText>();
        var line = desc?.Transform.Find("line")?.SceneObject.GetComponent<NGText>();
        if (desc is null || line is null)
        {
            return;
        }

        Show(desc, false);
        line.visible = false;
        mRuleContent.Add(desc);
        mRuleContentLine.Add(line);
    }

    public void SetContentText(string content)
    {
        if (mRuleContent.Count == 0 || content == m_contentText)
        {
            return;
        }

        m_contentText = content;
        int used = 0;
        foreach (string part in ItemNumber().Split(content))
        {
            if (part.Length == 0)
            {
                continue;
            }

            EnsureItem(used);
            var item = mRuleContent[used];
            var number = mRuleContentLine[used];
            item.Text = part.TrimEnd();
            number.Text = string.Format(CultureInfo.InvariantCulture, m_lintFormat, used + 1);
            Show(item, true);
            number.visible = true;
            used++;
        }

        for (int i = used; i < mRuleContent.Count; i++)
        {
            Show(mRuleContent[i], false);
            mRuleContentLine[i].visible = false;
        }

        if (used == 1)
        {
            mRuleContentLine[0].visible = false;
        }

        if (ContentGroup is not null)
        {
            ContentGroup.Padding = ContentGroup.Padding with { Left = used == 1 ? paddingLeftWhenOneLine : paddingLeftDefault };
        }
    }

    /// <summary>Shows or hides a paragraph; a hidden one also leaves the layout, so it takes no room.</summary>
    private static void Show(NGText item, bool shown)
    {
        item.visible = shown;
        var element = item.GetComponent<LayoutElement>() ?? item.AddComponent<LayoutElement>();
        element.IgnoreLayout = !shown;

        // A paragraph takes the group's width and wraps in it; its one-line width would stretch it instead.
        element.PreferredWidth = 0f;
    }

    private void EnsureItem(int index)
    {
        while (mRuleContent.Count <= index)
        {
            var desc = CopyText(mRuleContent[0], Transform, "Desc" + mRuleContent.Count);
            var line = CopyText(mRuleContentLine[0], desc.Transform, "line");
            mRuleContent.Add(desc);
            mRuleContentLine.Add(line);
        }
    }

    /// <summary>A new text like <paramref name="source"/>: same placement and look, under <paramref name="parent"/>.</summary>
    private static NGText CopyText(NGText source, Transform parent, string name)
    {
        var obj = SceneObject.Create<UIRect>(name);
        obj.Layer = source.SceneObject.Layer;
        var from = source.Rect;
        var rect = (UIRect)obj.Transform;
        rect.SetParent(parent);
        rect.AnchorMin = from.AnchorMin;
        rect.AnchorMax = from.AnchorMax;
        rect.Pivot = from.Pivot;
        rect.SetPlacement(from.AnchoredPosition, from.SizeDelta);
        rect.LocalScale = from.LocalScale;
        var text = obj.AddComponent<NGText>();
        text.Font = source.Font;
        text.FontSize = source.FontSize;
        text.Color = source.Color;
        text.Alignment = source.Alignment;
        text.HorizontalOverflow = source.HorizontalOverflow;
        text.VerticalOverflow = source.VerticalOverflow;
        text.LineSpacing = source.LineSpacing;
        text.CharacterSpacing = source.CharacterSpacing;
        text.RichText = source.RichText;
        text.Sprites = source.Sprites;
        text.RaycastTarget = source.RaycastTarget;
        var sizing = source.GetComponent<ContentSizeFitter>();
        if (sizing is not null)
        {
            var fitter = obj.AddComponent<ContentSizeFitter>();
            fitter.HorizontalFit = sizing.HorizontalFit;
            fitter.VerticalFit = sizing.VerticalFit;
        }

        return text;
    }
}
