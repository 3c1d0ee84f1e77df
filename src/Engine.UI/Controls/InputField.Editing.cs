namespace Engine.UI;

/// <summary>Keys, typed characters, the clipboard, and what the content type lets in.</summary>
public sealed partial class InputField
{
    /// <summary>A held editing key repeats after this delay, at this interval (unscaled seconds).</summary>
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.05f;

    private static readonly KeyCode[] sm_repeatingKeys = { KeyCode.Backspace, KeyCode.Delete, KeyCode.Left, KeyCode.Right };

    private KeyCode mHeldKey;
    private float mNextRepeat;

    /// <summary>Replaces the selection (or inserts at the caret) with what of <paramref name="input"/> the field accepts.</summary>
    public void Insert(ReadOnlySpan<char> input)
    {
        if (ReadOnly)
        {
            return;
        }

        int start = Math.Min(mAnchor, mCaret);
        int end = Math.Max(mAnchor, mCaret);
        if (input.IsEmpty && start == end)
        {
            return;
        }

        string text = Edit(mText, start, end, input, out int inserted);
        mCaret = mAnchor = start + inserted;
        bool changed = text != mText;
        mText = text;
        OnCaretMoved();
        if (changed)
        {
            OnValueChanged.Invoke(mText);
        }
    }

    /// <summary>
    /// <paramref name="text"/> with the part from <paramref name="start"/> to <paramref name="end"/>
    /// replaced by what of <paramref name="input"/> the content type and the limit accept.
    /// </summary>
    private string Edit(string text, int start, int end, ReadOnlySpan<char> input, out int inserted)
    {
        var before = text.AsSpan(0, start);
        var after = text.AsSpan(end);
        Span<char> accepted = input.Length <= 256 ? stackalloc char[input.Length] : new char[input.Length];
        int count = 0;
        int room = mCharacterLimit > 0 ? mCharacterLimit - before.Length - after.Length : int.MaxValue;
        for (int i = 0; i < input.Length && count < room; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair goes in whole or not at all.
                if (i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]) && count + 2 <= room && IsAccepted(c, before, accepted[..count], after))
                {
                    accepted[count++] = c;
                    accepted[count++] = input[++i];
                }

                continue;
            }

            if (!char.IsLowSurrogate(c) && IsAccepted(c, before, accepted[..count], after))
            {
                accepted[count++] = c;
            }
        }

        inserted = count;
        return string.Concat(before, accepted[..count], after);
    }

    private void ProcessKeys()
    {
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (control)
        {
            ProcessShortcuts();
        }

        if (Pressed(KeyCode.Backspace))
        {
            DeleteBackward();
        }

        if (Pressed(KeyCode.Delete))
        {
            DeleteForward();
        }

        if (Pressed(KeyCode.Left))
        {
            MoveCaret(HasSelection && !shift ? Math.Min(mAnchor, mCaret) : StepBack(mCaret), shift);
        }

        if (Pressed(KeyCode.Right))
        {
            MoveCaret(HasSelection && !shift ? Math.Max(mAnchor, mCaret) : StepForward(mCaret), shift);
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(mText.Length, shift);
        }

        // Shortcuts are not text, whatever characters the keyboard sent with them.
        if (!control && Input.TypedChars.Length > 0)
        {
            Insert(Input.TypedChars);
        }

        if (Input.GetKeyDown(KeyCode.Enter))
        {
            OnSubmit.Invoke(mText);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(mEditStartText, notify: true);
            DeactivateInputField();
        }
    }

    private void ProcessShortcuts()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            mAnchor = 0;
            mCaret = mText.Length;
            OnCaretMoved();
        }

        bool secret = mContentType == InputFieldContentType.Password;
        if (Input.GetKeyDown(KeyCode.C) && HasSelection && !secret)
        {
            Clipboard.Text = SelectedText();
        }

        if (Input.GetKeyDown(KeyCode.X) && HasSelection && !secret && !ReadOnly)
        {
            Clipboard.Text = SelectedText();
            Insert(ReadOnlySpan<char>.Empty);
        }

        if (Input.GetKeyDown(KeyCode.V))
        {
            Insert(Clipboard.Text);
        }
    }

    private void DeleteBackward()
    {
        if (!HasSelection)
        {
            if (mCaret == 0)
            {
                return;
            }

            mAnchor = StepBack(mCaret);
        }

        Insert(ReadOnlySpan<char>.Empty);
    }

    private void DeleteForward()
    {
        if (!HasSelection)
        {
            if (mCaret >= mText.Length)
            {
                return;
            }

            mAnchor = StepForward(mCaret);
        }

        Insert(ReadOnlySpan<char>.Empty);
    }

    private string SelectedText()
    {
        int start = Math.Min(mAnchor, mCaret);
        return mText.Substring(start, Math.Abs(mCaret - mAnchor));
    }

    /// <summary>Whether <paramref name="c"/> may follow <paramref name="before"/> and <paramref name="pending"/>, ahead of <paramref name="after"/>.</summary>
    private bool IsAccepted(char c, ReadOnlySpan<char> before, ReadOnlySpan<char> pending, ReadOnlySpan<char> after)
    {
        // A single line: no line breaks, tabs or other control characters.
        if (char.IsControl(c))
        {
            return false;
        }

        if (mContentType is not (InputFieldContentType.IntegerNumber or InputFieldContentType.DecimalNumber))
        {
            return true;
        }

        bool atFront = before.IsEmpty && pending.IsEmpty;
        bool signFollows = !after.IsEmpty && after[0] == '-';
        if (c is >= '0' and <= '9')
        {
            // Nothing goes in front of a minus sign.
            return !(atFront && signFollows);
        }

        if (c == '-')
        {
            return atFront && !signFollows;
        }

        return c == '.' && mContentType == InputFieldContentType.DecimalNumber &&
            !before.Contains('.') && !pending.Contains('.') && !after.Contains('.') && !(atFront && signFollows);
    }

    /// <summary>Sets the text as a program would: what the content type and the limit do not accept is dropped.</summary>
    private void SetText(string? value, bool notify)
    {
        string accepted = Edit("", 0, 0, value ?? "", out _);
        mCaret = Math.Min(mCaret, accepted.Length);
        mAnchor = Math.Min(mAnchor, accepted.Length);
        bool changed = accepted != mText;
        mText = accepted;
        UpdateDisplay();
        if (changed && notify)
        {
            OnValueChanged.Invoke(mText);
        }
    }

    /// <summary>An editing key went down this frame, or has been held long enough to repeat now.</summary>
    private bool Pressed(KeyCode key)
    {
        float now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            mHeldKey = key;
            mNextRepeat = now + RepeatDelay;
            return true;
        }

        if (mHeldKey != key || !Input.GetKey(key) || Array.IndexOf(sm_repeatingKeys, key) < 0)
        {
            return false;
        }

        if (now >= mNextRepeat)
        {
            mNextRepeat = now + RepeatInterval;
            return true;
        }

        return false;
    }

    private int StepBack(int index) =>
        index >= 2 && char.IsLowSurrogate(mText[index - 1]) && char.IsHighSurrogate(mText[index - 2]) ? index - 2 : Math.Max(0, index - 1);

    private int StepForward(int index) =>
        index + 2 <= mText.Length && char.IsHighSurrogate(mText[index]) && char.IsLowSurrogate(mText[index + 1]) ? index + 2 : Math.Min(mText.Length, index + 1);
}
