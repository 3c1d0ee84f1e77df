using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The console's shown lines: at most a capacity of labels stacked from the top of
/// a content rectangle, oldest first. Once full, the oldest label takes the newest line, so
/// no object is made per line. Each line wraps at the content's width and is as tall as its
/// text; the content is as tall as all lines. Only the lines in and near the view are
/// active: a canvas builds and transforms the mesh of every active graphic, seen or not.
/// </summary>
internal sealed class LogLineList
{
    /// <summary>Room left and right of the lines, and between them.</summary>
    private const float Padding = 8f;
    private const float Spacing = 2f;

    private readonly UIRect mContent;
    private readonly Font? mFont;
    private readonly float mFontSize;
    private readonly Label?[] mRows;
    private readonly float[] mHeights;
    private readonly float[] mTops;
    private int mFirst;
    private int mCount;
    private float mLaidOutWidth = -1f;

    public LogLineList(UIRect content, int capacity, Font? font, float fontSize)
    {
        mContent = content;
        mFont = font;
        mFontSize = fontSize;
        mRows = new Label?[Math.Max(1, capacity)];
        mHeights = new float[mRows.Length];
        mTops = new float[mRows.Length];
    }

    public int Count => mCount;

    /// <summary>The line at <paramref name="index"/>, 0 being the oldest shown.</summary>
    public Label this[int index]
    {
        get
        {
            if ((uint)index >= (uint)mCount)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return mRows[(mFirst + index) % mRows.Length]!;
        }
    }

    /// <summary>Whether the content's width changed since the last layout, so lines wrap anew.</summary>
    public bool WidthChanged => mContent.Rect.Width != mLaidOutWidth;

    /// <summary>Shows <paramref name="text"/> as the newest line; measured here, stacked by <see cref="Layout"/>.</summary>
    public void Add(string text, Color color)
    {
        int slot;
        if (mCount < mRows.Length)
        {
            slot = (mFirst + mCount) % mRows.Length;
            mCount++;
        }
        else
        {
            slot = mFirst;
            mFirst = (mFirst + 1) % mRows.Length;
        }

        var label = mRows[slot] ??= CreateRow();
        label.Text = text;
        label.Color = color;
        mHeights[slot] = MeasureRow(label);
    }

    /// <summary>Hides every line; the labels stay for the next ones.</summary>
    public void Clear()
    {
        for (int i = 0; i < mCount; i++)
        {
            var label = mRows[(mFirst + i) % mRows.Length]!;
            label.Text = string.Empty;
            label.SceneObject.SetActive(false);
        }

        mFirst = 0;
        mCount = 0;
        mContent.SetSizeWithCurrentAnchors(Axis.Vertical, 0f);
    }

    /// <summary>
    /// Places and activates the lines that overlap the view or lie within a quarter of a view
    /// of it, and deactivates the rest; call it after <see cref="Layout"/> and whenever the
    /// content moved.
    /// </summary>
    public void UpdateVisibility()
    {
        if (mContent.Parent is not UIRect view)
        {
            return;
        }

        // Line tops are measured downward from the content's top edge; the view begins as far
        // down as the content has been scrolled up past the view's top edge.
        float viewHeight = view.Rect.Height;
        float scrolled = mContent.LocalPosition.Y + mContent.Rect.YMax - view.Rect.YMax;
        float from = scrolled - viewHeight * 0.25f;
        float to = scrolled + viewHeight * 1.25f;
        for (int i = 0; i < mCount; i++)
        {
            int slot = (mFirst + i) % mRows.Length;
            var label = mRows[slot]!;
            bool near = mTops[slot] < to && mTops[slot] + mHeights[slot] > from;
            if (near)
            {
                label.Rect.SetPlacement(new Vector2(Padding, -mTops[slot]), new Vector2(-2f * Padding, mHeights[slot]));
            }

            if (label.SceneObject.ActiveSelf != near)
            {
                label.SceneObject.SetActive(near);
            }
        }
    }

    /// <summary>
    /// Stacks the lines from the top and sizes the content to them; a changed width measures
    /// every line again. The lines are moved to their places by <see cref="UpdateVisibility"/>.
    /// </summary>
    public void Layout()
    {
        bool remeasure = WidthChanged;
        mLaidOutWidth = mContent.Rect.Width;
        float y = Padding * 0.5f;
        for (int i = 0; i < mCount; i++)
        {
            int slot = (mFirst + i) % mRows.Length;
            if (remeasure)
            {
                mHeights[slot] = MeasureRow(mRows[slot]!);
            }

            mTops[slot] = y;
            y += mHeights[slot] + Spacing;
        }

        mContent.SetSizeWithCurrentAnchors(Axis.Vertical, mCount == 0 ? 0f : y - Spacing + Padding * 0.5f);
    }

    /// <summary>The wrapped height of the label's text at the row width (the width is set first).</summary>
    private float MeasureRow(Label label)
    {
        var rect = label.Rect;
        rect.SetPlacement(rect.AnchoredPosition, new Vector2(-2f * Padding, rect.SizeDelta.Y));
        return MathF.Max(label.PreferredHeight, mFontSize);
    }

    private Label CreateRow()
    {
        var row = SceneObject.Create<UIRect>("Line");
        row.SetActive(false);
        row.Layer = mContent.SceneObject.Layer;
        var rect = (UIRect)row.Transform;
        rect.SetParent(mContent);

        // Stretched over the content's width, hanging from its top edge.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        var label = row.AddComponent<Label>();
        label.Font = mFont;
        label.FontSize = mFontSize;
        label.Alignment = TextAnchor.UpperLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;

        // A log line is shown as written, markup and all, and is no target for the pointer.
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }
}
