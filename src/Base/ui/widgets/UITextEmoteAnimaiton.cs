using Engine;

/// <summary>
/// Animates the emotes in a text: each emote is a list of frame names, and at the frame rate
/// every frame name found in the text is replaced by the next one of its list (the first after
/// the last), all at once. The texts it makes are remembered by the text they came from, so once
/// an animation has gone round, a tick only swaps in a string it already has.
/// </summary>
public sealed class UITextEmoteAnimaiton : Component
{
    private const int MaxRememberedTexts = 256;

    public int mFPS = 5;

    public int mOneEmoteMaxImageCount = 30;

    /// <summary>The text on the same object: an <see cref="NGText"/>, or any rich text such as a chat log with links.</summary>
    public UIRichText? mNGText;

    public float mDelta;

    /// <summary>The frame names of each emote, in order.</summary>
    public List<string[]> mSpriteNames = new();

    /// <summary>The replacements due at the current tick: old frame name → next frame name.</summary>
    public Dictionary<string, string> mNeedReplaceStr = new();

    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> mReplaceByName;
    private readonly Dictionary<string, string> mNextText = new();
    private readonly HashSet<string[]> mReported = new(ReferenceEqualityComparer.Instance);
    private char[] mBuffer = new char[256];
    private int mFramesSeen;

    public UITextEmoteAnimaiton() => mReplaceByName = mNeedReplaceStr.GetAlternateLookup<ReadOnlySpan<char>>();

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    /// <summary>Adds one emote's frames; a list without frames, or with more than <see cref="mOneEmoteMaxImageCount"/>, is refused with a log line.</summary>
    public bool AddEmote(string[] frames)
    {
        if (!IsUsable(frames))
        {
            return false;
        }

        mSpriteNames.Add(frames);
        mNextText.Clear();
        return true;
    }

    protected override void OnStart() => mNGText = GetComponent<NGText>() ?? GetComponent<UIRichText>();

    protected override void OnUpdate()
    {
        if (mNGText is null || mSpriteNames.Count == 0 || mFPS <= 0)
        {
            return;
        }

        mDelta += Time.UnscaledDeltaTime;
        if (mDelta <= 1f / mFPS)
        {
            return;
        }

        mDelta = 0f;
        Tick();
    }

    /// <summary>Moves every emote in the text on by one frame.</summary>
    public void Tick()
    {
        if (mNGText is null)
        {
            return;
        }

        if (mSpriteNames.Count != mFramesSeen)
        {
            // The game changed the lists directly: what was remembered may be wrong now.
            mFramesSeen = mSpriteNames.Count;
            mNextText.Clear();
        }

        string text = mNGText.Text;
        if (!mNextText.TryGetValue(text, out var next))
        {
            next = Advance(text);
            if (mNextText.Count >= MaxRememberedTexts)
            {
                mNextText.Clear();
            }

            mNextText[text] = next;
        }

        if (!ReferenceEquals(next, text))
        {
            mNGText.Text = next;
        }
    }

    private string Advance(string text)
    {
        foreach (var frames in mSpriteNames)
        {
            if (!IsUsable(frames))
            {
                continue;
            }

            for (int i = 0; i < frames.Length; i++)
            {
                string name = frames[i];
                if (!mNeedReplaceStr.ContainsKey(name) && ContainsName(text, name))
                {
                    mNeedReplaceStr.Add(name, frames[(i + 1) % frames.Length]);
                }
            }
        }

        if (mNeedReplaceStr.Count == 0)
        {
            return text;
        }

        string result = Replace(text);
        mNeedReplaceStr.Clear();
        return result;
    }

    /// <summary>Replaces every whole name scheduled in one pass, so a name just written is not replaced again.</summary>
    private string Replace(string text)
    {
        int length = 0;
        int i = 0;
        while (i < text.Length)
        {
            int end = i;
            while (end < text.Length && !IsBoundary(text[end]))
            {
                end++;
            }

            if (end > i && mReplaceByName.TryGetValue(text.AsSpan(i, end - i), out var replacement))
            {
                Append(ref length, replacement);
            }
            else
            {
                Append(ref length, text.AsSpan(i, Math.Max(end, i + 1) - i));
            }

            i = Math.Max(end, i + 1);
        }

        return new string(mBuffer, 0, length);
    }

    private void Append(ref int length, ReadOnlySpan<char> part)
    {
        if (length + part.Length > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, length + part.Length));
        }

        part.CopyTo(mBuffer.AsSpan(length));
        length += part.Length;
    }

    private static bool ContainsName(string text, string name)
    {
        int at = 0;
        while ((at = text.IndexOf(name, at, StringComparison.Ordinal)) >= 0)
        {
            int end = at + name.Length;
            if ((at == 0 || IsBoundary(text[at - 1])) && (end == text.Length || IsBoundary(text[end])))
            {
                return true;
            }

            at = end;
        }

        return false;
    }

    /// <summary>Characters that end a frame name: markup and white space.</summary>
    private static bool IsBoundary(char c) => c is '<' or '>' or '=' or '"' or '\'' || char.IsWhiteSpace(c);

    private bool IsUsable(string[]? frames)
    {
        if (frames is { Length: > 0 } && frames.Length <= mOneEmoteMaxImageCount && Array.TrueForAll(frames, f => !string.IsNullOrEmpty(f)))
        {
            return true;
        }

        if (frames is not null && mReported.Add(frames))
        {
            EngineLog.Warning($"UITextEmoteAnimaiton: an emote with {frames.Length} frames (1 to {mOneEmoteMaxImageCount} named frames are needed) is not animated", this);
        }

        return false;
    }
}
