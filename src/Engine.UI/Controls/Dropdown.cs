using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Shows the chosen one of its <see cref="Options"/> and, when clicked, a list of them all
/// above every other canvas. The list is the <see cref="Template"/>, an inactive object laid
/// out by the designer (usually below the dropdown): while open it is its own canvas with
/// override sorting, and one row per option is built under <see cref="ListContent"/> from the
/// <see cref="ItemTemplate"/> (or a plain tinted row without one). Choosing a row sets
/// <see cref="Value"/>; a click anywhere outside the list, or cancel, closes it unchanged.
/// What a caption or a row shows of an option is up to <see cref="BindOption"/>, which gets
/// the dropdown's object or the row's object with the option; <see cref="CaptionImage"/> shows
/// the option's picture.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The sorting order of an open list; the blocker behind it sits one below.</summary>
    public const int ListSortingOrder = 30000;

    private readonly List<DropdownItem> mItems = new();
    private int mValue;
    private Image? mCaptionImage;
    private SceneObject? mBlocker;

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The choices; call <see cref="RefreshShownValue"/> after changing them.</summary>
    public List<DropdownOption> Options { get; } = new();

    /// <summary>The index of the chosen option.</summary>
    public int Value
    {
        get => mValue;
        set => Set(value, notify: true);
    }

    /// <summary>The list panel, inactive while the list is closed.</summary>
    public UIRect? Template { get; set; }

    /// <summary>Where the rows go inside the template; the template itself when none. Its height follows the rows.</summary>
    public UIRect? ListContent { get; set; }

    /// <summary>A row, instantiated once per option; none builds a plain row with a tinted image.</summary>
    public ObjectTemplate? ItemTemplate { get; set; }

    /// <summary>The height of a row in UI units.</summary>
    public float ItemHeight { get; set; } = 30f;

    /// <summary>Shows the chosen option's picture (hidden when it has none).</summary>
    public Image? CaptionImage
    {
        get => mCaptionImage;
        set
        {
            mCaptionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>Fills the caption (given the dropdown's object) or a row (given its object) from an option: labels, icons.</summary>
    public Action<SceneObject, DropdownOption>? BindOption { get; set; }

    public bool IsExpanded => mBlocker is not null;

    /// <summary>The rows of the open list, in option order.</summary>
    public IReadOnlyList<DropdownItem> Items => mItems;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(params DropdownOption[] options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        mValue = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option on the caption again.</summary>
    public void RefreshShownValue()
    {
        var option = mValue >= 0 && mValue < Options.Count ? Options[mValue] : null;
        if (mCaptionImage is not null && mCaptionImage.IsAlive)
        {
            mCaptionImage.Sprite = option?.Image;
            mCaptionImage.Enabled = option?.Image is not null;
        }

        if (option is not null && IsAlive)
        {
            BindOption?.Invoke(SceneObject, option);
        }
    }

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Primary)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData data) => Show();

    public virtual void OnCancel(BaseEventData data) => Hide();

    /// <summary>Opens the list over everything else; nothing when it is open, not interactable, or has no template.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Template is not { } template || !template.SceneObject.IsAlive)
        {
            return;
        }

        var root = Canvas.NearestOf(Transform);
        while (root?.ParentCanvas is { } parent)
        {
            root = parent;
        }

        if (root is null)
        {
            EngineLog.Warning("A dropdown outside any canvas cannot open its list.", SceneObject);
            return;
        }

        mBlocker = CreateBlocker(root);
        var list = template.SceneObject;
        var canvas = list.GetComponent<Canvas>() ?? list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (list.GetComponent<GraphicRaycaster>() is null)
        {
            list.AddComponent<GraphicRaycaster>();
        }

        list.SetActive(true);
        BuildItems(ListContent ?? template);
    }

    /// <summary>Closes the list; nothing when it is closed.</summary>
    public void Hide()
    {
        if (mBlocker is null)
        {
            return;
        }

        // Deferred: this often runs inside a click on the very objects it removes.
        mBlocker.SetActive(false);
        EngineObject.Destroy(mBlocker);
        mBlocker = null;
        for (int i = 0; i < mItems.Count; i++)
        {
            mItems[i].SceneObject.SetActive(false);
            EngineObject.Destroy(mItems[i].SceneObject);
        }

        mItems.Clear();
        if (Template is { } template && template.SceneObject.IsAlive)
        {
            template.SceneObject.SetActive(false);
        }

        if (IsActiveAndEnabled && IsInteractable())
        {
            Select();
        }
    }

    internal void Choose(int index)
    {
        Value = index;
        Hide();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == mValue)
        {
            return;
        }

        mValue = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = SceneObject.Create<UIRect>("Blocker");
        var rect = (UIRect)blocker.Transform;
        rect.SetParent(root.Transform);
        rect.StretchToParent();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().Owner = this;
        return blocker;
    }

    private void BuildItems(UIRect content)
    {
        for (int i = 0; i < Options.Count; i++)
        {
            var row = ItemTemplate is null ? CreatePlainItem(content) : ItemTemplate.Instantiate(content);
            if (row is null)
            {
                // The template has logged why it could not be built.
                continue;
            }

            if (row.Transform is not UIRect rect)
            {
                EngineLog.Error("A dropdown row needs a UI rectangle: the root of the item template \"" + ItemTemplate!.Name + "\" is not one.", SceneObject);
                EngineObject.Destroy(row);
                continue;
            }

            row.Name = "Item " + i;
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SetPlacement(new Vector2(0f, -i * ItemHeight), new Vector2(0f, ItemHeight));
            var item = row.GetComponent<DropdownItem>() ?? row.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            mItems.Add(item);
            BindOption?.Invoke(row, Options[i]);
        }

        if (!ReferenceEquals(content, Template))
        {
            content.SetSizeWithCurrentAnchors(Axis.Vertical, Options.Count * ItemHeight);
        }
    }

    private static SceneObject CreatePlainItem(UIRect content)
    {
        var row = SceneObject.Create<UIRect>("Item");
        row.Transform.SetParent(content);
        row.AddComponent<Image>();
        return row;
    }
}
