namespace Engine.UI;

/// <summary>
/// Draws a string in a TrueType font: one quad per glyph, sampled from the font's glyph
/// atlas, laid out in its rectangle by alignment, wrapping and line spacing, with a little
/// markup (bold, italic, colour, size) when <see cref="RichText"/> is on. The mesh is
/// rebuilt only after a property, the rectangle or the atlas changed; a still label costs
/// nothing per frame. Characters the font lacks are left out.
/// </summary>
public partial class Label : Graphic, ILayoutElement
{
    private readonly TextLayout mLayout = new();
    private readonly TextLayout mMeasure = new();
    // Enabled labels, redrawn when the screen changes: one subscription for all of them, since
    // adding a delegate to an event copies its whole invocation list.
    private static readonly List<Label> sm_enabled = new();
    private int mEnabledIndex = -1;
    private string mText = "";
    private Font? mFont;
    private FontFace? mFace;
    private Font? mFailedFont;
    private float mFontSize = 28f;
    private TextAnchor mAlignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode mHorizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode mVerticalOverflow = VerticalWrapMode.Truncate;
    private float mLineSpacing = 1f;
    private float mCharacterSpacing;
    private bool mRichText = true;
    private float mPreferredWidth = -1f;
    private float mPreferredHeight = -1f;
    private float mPreferredHeightFor = float.NaN;
    private bool mLayoutDirty = true;
    private Rect mLayoutBounds;
    private Color mLayoutColor;

    // Glyphs are rasterised at the canvas's pixel scale, which follows the screen.
    static Label() => Screen.Changed += OnScreenChanged;

    public string Text
    {
        get => mText;
        set => SetTextValue(ref mText, value ?? "");
    }

    /// <summary>The TrueType font; without one the label draws nothing.</summary>
    public Font? Font
    {
        get => mFont;
        set
        {
            if (!ReferenceEquals(mFont, value))
            {
                mFace?.RemoveUser(this);
                mFace = null;
                mFont = value;
                Invalidate();
            }
        }
    }

    /// <summary>Size in UI units per em; markup can change it for parts of the text.</summary>
    public float FontSize
    {
        get => mFontSize;
        set => SetTextValue(ref mFontSize, Math.Clamp(value, 1f, 1000f));
    }

    public TextAnchor Alignment
    {
        get => mAlignment;
        set => SetTextValue(ref mAlignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => mHorizontalOverflow;
        set => SetTextValue(ref mHorizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => mVerticalOverflow;
        set => SetTextValue(ref mVerticalOverflow, value);
    }

    /// <summary>Distance between baselines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => mLineSpacing;
        set => SetTextValue(ref mLineSpacing, value);
    }

    /// <summary>Extra room after every character, in UI units.</summary>
    public float CharacterSpacing
    {
        get => mCharacterSpacing;
        set => SetTextValue(ref mCharacterSpacing, value);
    }

    /// <summary>Whether markup tags are read; off, they are drawn as written.</summary>
    public bool RichText
    {
        get => mRichText;
        set => SetTextValue(ref mRichText, value);
    }

    public override Texture? MainTexture => Face?.Texture ?? base.MainTexture;

    /// <summary>Where the characters go in the rectangle's local space, laid out again first if anything changed.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return mLayout;
        }
    }

    public float MinWidth => 0f;

    /// <summary>The widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (mPreferredWidth < 0f)
            {
                mPreferredWidth = Measure(float.MaxValue, HorizontalWrapMode.Overflow)?.Width ?? 0f;
            }

            return mPreferredWidth;
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of all lines, wrapped at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float width = Transform is UIRect rect ? rect.Rect.Width : 0f;
            if (mPreferredHeight < 0f || width != mPreferredHeightFor)
            {
                mPreferredHeightFor = width;
                mPreferredHeight = Measure(width, mHorizontalOverflow)?.Height ?? 0f;
            }

            return mPreferredHeight;
        }
    }

    public float FlexibleHeight => -1f;

    private FontFace? Face
    {
        get
        {
            if (mFace is null && mFont is not null && !ReferenceEquals(mFont, mFailedFont))
            {
                try
                {
                    mFace = FontFace.Of(mFont);
                    if (IsActiveAndEnabled)
                    {
                        mFace.AddUser(this);
                    }
                }
                catch (AssetFormatException ex)
                {
                    mFailedFont = mFont;
                    EngineLog.Error($"Label '{SceneObject.Name}' cannot use font '{mFont.Name}': {ex.Message}", this);
                }
            }

            return mFace;
        }
    }

    protected override void OnEnable()
    {
        Face?.AddUser(this);
        if (mEnabledIndex < 0)
        {
            mEnabledIndex = sm_enabled.Count;
            sm_enabled.Add(this);
        }

        base.OnEnable();
    }

    protected override void OnDisable()
    {
        mFace?.RemoveUser(this);
        RemoveFromEnabled();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        mFace?.RemoveUser(this);
        RemoveFromEnabled();
        base.OnDestroy();
    }

    private void EnsureLayout()
    {
        var bounds = Rect.Rect;
        if (!mLayoutDirty && bounds == mLayoutBounds && Color == mLayoutColor)
        {
            return;
        }

        var face = Face;
        mLayoutDirty = false;
        mLayoutBounds = bounds;
        mLayoutColor = Color;
        if (face is null)
        {
            mLayout.Clear();
            return;
        }

        mLayout.Build(mText, Settings(face, bounds, mHorizontalOverflow, mVerticalOverflow));
    }

    private TextLayoutSettings Settings(FontFace face, Rect bounds, HorizontalWrapMode wrap, VerticalWrapMode vertical) =>
        new(face, mFontSize, Color.ToColor32(), bounds, mAlignment, wrap, vertical, mLineSpacing, mCharacterSpacing, mRichText, mSprites);

    private TextLayout? Measure(float width, HorizontalWrapMode wrap)
    {
        var face = Face;
        if (face is null)
        {
            return null;
        }

        mMeasure.Build(mText, Settings(face, new Rect(0f, 0f, width, float.MaxValue), wrap, VerticalWrapMode.Overflow));
        return mMeasure;
    }

    /// <summary>Lays <paramref name="text"/> out as this label would, on one line that never wraps, from x 0; false without a usable font.</summary>
    internal bool LayOutSingleLine(string text, TextLayout into)
    {
        var face = Face;
        if (face is null)
        {
            into.Clear();
            return false;
        }

        var settings = Settings(face, new Rect(0f, 0f, 1e6f, 1e6f), HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow) with { Alignment = TextAnchor.UpperLeft };
        into.Build(text, settings);
        return true;
    }

    private void SetTextValue<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Invalidate();
        }
    }

    private void Invalidate()
    {
        mPreferredWidth = -1f;
        mPreferredHeight = -1f;
        mLayoutDirty = true;
        SetVerticesDirty();
        mSubMesh?.SetVerticesDirty();
        LayoutRebuild.MarkForRebuild(Transform);
    }

    private static void OnScreenChanged()
    {
        foreach (var label in sm_enabled)
        {
            label.SetVerticesDirty();
        }
    }

    private void RemoveFromEnabled()
    {
        if (mEnabledIndex < 0)
        {
            return;
        }

        // Swap with the last so removal costs nothing and the list never shifts.
        var last = sm_enabled[^1];
        sm_enabled[mEnabledIndex] = last;
        last.mEnabledIndex = mEnabledIndex;
        sm_enabled.RemoveAt(sm_enabled.Count - 1);
        mEnabledIndex = -1;
    }
}
