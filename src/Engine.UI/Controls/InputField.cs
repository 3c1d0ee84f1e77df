namespace Engine.UI;

/// <summary>
/// A single-line text box. Selecting it (a press, or <see cref="Selectable.Select"/>) starts
/// editing: typed characters go in at the caret, which blinks on the unscaled clock; the
/// keyboard and the pointer move the caret and select; Enter submits and ends editing,
/// Escape restores the text editing began with. The text is shown by a <see cref="Label"/>
/// (markup off, scrolled so the caret stays in view) and, while empty, by a placeholder
/// graphic. The caret and the selection are drawn by a child graphic of the label.
/// </summary>
public sealed partial class InputField : Selectable, IUpdateSelectedHandler, IInitializePotentialDragHandler, IDragHandler
{
    private readonly TextLayout mMeasure = new();
    private Label? mTextComponent;
    private Graphic? mPlaceholder;
    private InputFieldCaret? mCaretGraphic;
    private string mText = "";
    private string mEditStartText = "";
    private int mCharacterLimit;
    private InputFieldContentType mContentType;
    private int mCaret;
    private int mAnchor;
    private int mDrawStart;
    private bool mFocused;
    private float mBlinkStart;
    private bool mCaretShown;
    private float[] mBoundaryX = new float[16];
    private string? mDisplaySource;
    private InputFieldContentType mDisplayType;
    private char mDisplayAsterisk;

    /// <summary>The text changed by editing or by setting <see cref="Text"/>; receives the new text.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Editing ended (deselected, submitted or cancelled); receives the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Enter was pressed while editing; receives the text.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>The label that shows the text; its markup is turned off, so what is typed shows as typed.</summary>
    public Label? TextComponent
    {
        get => mTextComponent;
        set
        {
            if (ReferenceEquals(mTextComponent, value))
            {
                return;
            }

            mTextComponent = value;
            if (value is not null)
            {
                value.RichText = false;
            }

            if (mCaretGraphic is not null)
            {
                EngineObject.Destroy(mCaretGraphic.SceneObject);
                mCaretGraphic = null;
            }

            UpdateDisplay();
        }
    }

    /// <summary>Shown instead of the text while it is empty.</summary>
    public Graphic? Placeholder
    {
        get => mPlaceholder;
        set
        {
            mPlaceholder = value;
            UpdateDisplay();
        }
    }

    public string Text
    {
        get => mText;
        set => SetText(value, notify: true);
    }

    /// <summary>Most UTF-16 characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => mCharacterLimit;
        set
        {
            mCharacterLimit = Math.Max(0, value);
            SetText(mText, notify: true);
        }
    }

    public InputFieldContentType ContentType
    {
        get => mContentType;
        set
        {
            mContentType = value;
            SetText(mText, notify: true);
        }
    }

    /// <summary>What a password shows for each character.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks per second; 0 keeps it steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public float CaretWidth { get; set; } = 2f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Whether starting to edit selects the whole text; otherwise the caret goes to the end.</summary>
    public bool SelectAllOnFocus { get; set; }

    /// <summary>Selecting, moving the caret and copying still work; the text cannot be changed by editing.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Whether it is being edited.</summary>
    public bool IsFocused => mFocused;

    /// <summary>The caret's index in the text; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => mCaret;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>Where the selection began; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => mAnchor;
        set
        {
            mAnchor = Math.Clamp(value, 0, mText.Length);
            OnCaretMoved();
        }
    }

    public bool HasSelection => mAnchor != mCaret;

    /// <summary>What the label shows in full, before scrolling: the text, or asterisks for a password.</summary>
    internal string DisplayText { get; private set; } = "";

    /// <summary>Index in the text of the label's first character.</summary>
    internal int DrawStart => mDrawStart;

    internal bool CaretVisible => mCaretShown;

    /// <summary>Sets the text without raising <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(text, notify: false);

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (mFocused && EventSystem.Current is { } events && ReferenceEquals(events.SelectedObject, SceneObject))
        {
            events.SetSelectedObject(null);
        }
        else
        {
            EndEditing();
        }
    }

    public override void OnSelect(BaseEventData data)
    {
        base.OnSelect(data);
        if (!mFocused && IsInteractable())
        {
            mFocused = true;
            mEditStartText = mText;
            mCaret = mText.Length;
            mAnchor = SelectAllOnFocus ? 0 : mCaret;
            OnCaretMoved();
        }
    }

    public override void OnDeselect(BaseEventData data)
    {
        EndEditing();
        base.OnDeselect(data);
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button != PointerButton.Primary || !mFocused)
        {
            return;
        }

        int index = IndexAtScreenPoint(data.Position);
        if (index >= 0)
        {
            MoveCaret(index, extend: Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift));
        }
    }

    public void OnInitializePotentialDrag(PointerEventData data) => data.UseDragThreshold = false;

    public void OnDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Primary || !mFocused)
        {
            return;
        }

        int index = IndexAtScreenPoint(data.Position);
        if (index >= 0)
        {
            MoveCaret(index, extend: true);
        }
    }

    public void OnUpdateSelected(BaseEventData data)
    {
        if (!mFocused)
        {
            return;
        }

        ProcessKeys();
        UpdateBlink();
        data.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        EndEditing();
        base.OnDisable();
    }

    private void EndEditing()
    {
        if (!mFocused)
        {
            return;
        }

        mFocused = false;
        mAnchor = mCaret;
        mCaretShown = false;
        mCaretGraphic?.SetVerticesDirty();
        OnEndEdit.Invoke(mText);
    }

    private void MoveCaret(int index, bool extend)
    {
        mCaret = Math.Clamp(index, 0, mText.Length);
        if (!extend)
        {
            mAnchor = mCaret;
        }

        OnCaretMoved();
    }

    private void OnCaretMoved()
    {
        mBlinkStart = Time.UnscaledTime;
        mCaretShown = mFocused;
        UpdateDisplay();
    }
}
