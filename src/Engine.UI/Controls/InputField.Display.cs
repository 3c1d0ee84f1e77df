using System.Numerics;

namespace Engine.UI;

/// <summary>What the label shows, where the caret and selection go, and which character a point is on.</summary>
public sealed partial class InputField
{
    /// <summary>Builds the caret or selection quads in the label's local space (the caret graphic's mesh).</summary>
    internal void PopulateCaretMesh(UIMesh mesh)
    {
        var label = mTextComponent;
        if (!mFocused || label is null || !label.IsAlive)
        {
            return;
        }

        var layout = label.Layout;
        var bounds = label.Rect.Rect;
        float top = bounds.YMax;
        float bottom = bounds.YMin;
        if (layout.LineCount > 0)
        {
            var line = layout.Lines[0];
            top = line.Baseline + line.Ascent;
            bottom = line.Baseline + line.Descent;
        }

        if (HasSelection)
        {
            float from = CaretX(label, Math.Min(mAnchor, mCaret));
            float to = CaretX(label, Math.Max(mAnchor, mCaret));
            mesh.AddQuad(new Rect(from, bottom, to - from, top - bottom), new Rect(0f, 0f, 1f, 1f), SelectionColor.ToColor32());
        }
        else if (mCaretShown)
        {
            float x = CaretX(label, mCaret);
            mesh.AddQuad(new Rect(x - CaretWidth * 0.5f, bottom, CaretWidth, top - bottom), new Rect(0f, 0f, 1f, 1f), CaretColor.ToColor32());
        }
    }

    /// <summary>The x of a caret before the character at <paramref name="index"/> of the text, in the label's local space.</summary>
    private float CaretX(Label label, int index)
    {
        var layout = label.Layout;
        int shown = index - mDrawStart;
        var chars = layout.Chars;
        var line = layout.LineCount > 0 ? layout.Lines[0] : default;
        for (int k = line.Start; k < line.End; k++)
        {
            if (chars[k].Index >= shown)
            {
                return chars[k].X;
            }
        }

        if (line.End > line.Start)
        {
            ref readonly var last = ref chars[line.End - 1];
            return last.X + last.Advance;
        }

        var bounds = label.Rect.Rect;
        return ((int)label.Alignment % 3) switch
        {
            0 => bounds.XMin,
            1 => bounds.Center.X,
            _ => bounds.XMax,
        };
    }

    /// <summary>The caret index nearest a screen point; -1 without a label.</summary>
    private int IndexAtScreenPoint(Vector2 screenPoint)
    {
        var label = mTextComponent;
        if (label is null || !label.IsAlive || !label.Rect.TryScreenToLocal(screenPoint, out var local))
        {
            return -1;
        }

        var layout = label.Layout;
        if (layout.LineCount == 0)
        {
            return mDrawStart;
        }

        var line = layout.Lines[0];
        var chars = layout.Chars;
        if (line.End > line.Start && local.X < chars[line.Start].X && mDrawStart > 0)
        {
            // Left of the shown part: one step further, so dragging out scrolls.
            return mDrawStart - 1;
        }

        for (int k = line.Start; k < line.End; k++)
        {
            if (local.X < chars[k].X + chars[k].Advance * 0.5f)
            {
                return mDrawStart + chars[k].Index;
            }
        }

        int end = mDrawStart + label.Text.Length;
        return end < mText.Length && line.End > line.Start && local.X > chars[line.End - 1].X + chars[line.End - 1].Advance ? end + 1 : end;
    }

    private void UpdateBlink()
    {
        bool shown = CaretBlinkRate <= 0f || ((Time.UnscaledTime - mBlinkStart) * CaretBlinkRate) % 1f < 0.5f;
        if (shown != mCaretShown)
        {
            mCaretShown = shown;
            mCaretGraphic?.SetVerticesDirty();
        }
    }

    /// <summary>Brings the label, the placeholder and the caret in line with the text, the caret and focus.</summary>
    private void UpdateDisplay()
    {
        if (!ReferenceEquals(mDisplaySource, mText) || mDisplayType != mContentType || mDisplayAsterisk != AsteriskChar)
        {
            mDisplaySource = mText;
            mDisplayType = mContentType;
            mDisplayAsterisk = AsteriskChar;
            DisplayText = mContentType == InputFieldContentType.Password ? new string(AsteriskChar, mText.Length) : mText;
        }

        if (mPlaceholder is not null && mPlaceholder.IsAlive)
        {
            mPlaceholder.Enabled = mText.Length == 0;
        }

        var label = mTextComponent;
        if (label is null || !label.IsAlive)
        {
            return;
        }

        ScrollToCaret(label);
        EnsureCaretGraphic(label);
        mCaretGraphic?.SetVerticesDirty();
    }

    /// <summary>Picks the part of the text the label shows: as much as fits, with the caret inside it.</summary>
    private void ScrollToCaret(Label label)
    {
        string display = DisplayText;
        int length = display.Length;
        float width = label.Rect.Rect.Width;
        MeasureBoundaries(label, display);
        var x = mBoundaryX;
        mDrawStart = Math.Clamp(mDrawStart, 0, length);
        int caret = Math.Clamp(mCaret, 0, length);
        if (caret < mDrawStart)
        {
            mDrawStart = caret;
        }

        while (mDrawStart < caret && x[caret] - x[mDrawStart] > width)
        {
            mDrawStart++;
        }

        // Room left after the end (text was deleted there): let earlier characters slide in.
        while (mDrawStart > 0 && x[length] - x[mDrawStart - 1] <= width)
        {
            mDrawStart--;
        }

        int end = mDrawStart;
        while (end < length && x[end + 1] - x[mDrawStart] <= width)
        {
            end++;
        }

        var shown = display.AsSpan(mDrawStart, end - mDrawStart);
        if (!label.Text.AsSpan().SequenceEqual(shown))
        {
            label.Text = shown.ToString();
        }
    }

    /// <summary>Fills <see cref="mBoundaryX"/>: the x of a caret before each character of the text, and after the last.</summary>
    private void MeasureBoundaries(Label label, string display)
    {
        int length = display.Length;
        if (mBoundaryX.Length < length + 1)
        {
            Array.Resize(ref mBoundaryX, Math.Max(length + 1, mBoundaryX.Length * 2));
        }

        if (!label.LayOutSingleLine(display, mMeasure))
        {
            Array.Clear(mBoundaryX, 0, length + 1);
            return;
        }

        var chars = mMeasure.Chars;
        float endX = chars.Length > 0 ? chars[^1].X + chars[^1].Advance : 0f;
        int k = 0;
        for (int i = 0; i <= length; i++)
        {
            while (k < chars.Length && chars[k].Index < i)
            {
                k++;
            }

            mBoundaryX[i] = k < chars.Length ? chars[k].X : endX;
        }
    }

    private void EnsureCaretGraphic(Label label)
    {
        if (mCaretGraphic is not null && mCaretGraphic.IsAlive)
        {
            return;
        }

        var obj = SceneObject.Create<UIRect>(SceneObject.Name + " Caret");
        var rect = (UIRect)obj.Transform;
        rect.SetParent(label.Transform);
        rect.Pivot = label.Rect.Pivot;
        rect.StretchToParent();
        mCaretGraphic = obj.AddComponent<InputFieldCaret>();
        mCaretGraphic.RaycastTarget = false;
        mCaretGraphic.Field = this;
    }
}
