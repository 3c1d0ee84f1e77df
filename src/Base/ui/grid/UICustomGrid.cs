using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The virtualised list and grid of the UI, on the content object of a scroll view. It holds
/// data entries, keeps only as many slot objects as cover the viewport plus one line, and as
/// the content scrolls re-places those slots and binds them to other entries through a ring:
/// entry i is shown by slot i mod (lines in view × <see cref="ConstraintCount"/>). The game
/// code builds its object per slot in <see cref="InitItemFunc"/> and fills it from an entry
/// in <see cref="RefreshFunc"/>.
/// </summary>
public sealed partial class UICustomGrid : Component
{
    public enum Constraint
    {
        /// <summary><see cref="ConstraintCount"/> rows; scrolls horizontally, fills column by column.</summary>
        FixedRowCount = 0,

        /// <summary><see cref="ConstraintCount"/> columns; scrolls vertically, fills row by row.</summary>
        FixedColumnCount = 1,
    }

    private const int MaxSlotCount = 1000;

    public Vector2 CellSize = new(1f, 1f);
    public Vector2 Spacing;

    /// <summary>The margin before the first slot: x from the left, y from the top.</summary>
    public Vector2 Offset;

    /// <summary>Lets the entry animation play once.</summary>
    public bool EnableVerticalAnim;

    public Constraint ConstraintType = Constraint.FixedColumnCount;
    public int ConstraintCount = 1;

    /// <summary>An entry id to bring to the start of the viewport at the next layout; 0 for none.</summary>
    public long FocusID;

    /// <summary>An entry id to bring to the far edge of the viewport at the next layout; 0 for none.</summary>
    public long FocusID1;

    /// <summary>Refresh a slot even when it keeps the same entry.</summary>
    public bool AlwaysRefresh;

    /// <summary>The viewport's length along the scroll axis; 0 or less measures it.</summary>
    public float ViewPortValue;

    /// <summary>Variable-size mode: each entry is one line of max(<see cref="CustomGridItemData.SizeValue"/>, <see cref="MinCellSize"/>).</summary>
    public bool Changeable;

    public float MinCellSize = 10f;

    /// <summary>Shown while more content lies beyond the viewport's end.</summary>
    public Graphic? mArrow;

    /// <summary>Put the content back at its start whenever the grid is enabled.</summary>
    public bool RevertPos;

    public CustomGridItem?[]? GridItems;

    public bool RepositionWhenRectChanged;

    /// <summary>Ascending weight order; descending otherwise.</summary>
    public bool Small2Large;

    /// <summary>Clip what the slots draw to the viewport.</summary>
    public bool ClipFX;

    public bool UseUIObjectPool;
    public Type? CmpType;
    public string PrefabPath = string.Empty;
    public ObjectTemplate? OriginalPrefab;
    public List<CustomGridAttachNode> AttachNodes = new();

    public Action<CustomGridItem>? InitItemFunc;
    public Action<object, object?>? RefreshFunc;
    public Action<object, object?>? ForceRefreshFunc;
    public Action<CustomGridItem>? DestroyItemFunc;
    public Action? RepositionEndFunc;
    public Action? OnValueChangedFunc;
    public Action<object, object?>? ShowDataFunc;
    public Action<object, object?>? HideDataFunc;

    /// <summary>Margins of the window inside which slots count as shown.</summary>
    public float refreshTopOffSetY;
    public float refreshBottomOffSetY;

    public Comparison<CustomGridItemData> SortCustomGridItemDataHandler;
    public Comparison<CustomGridItem?> SortAnimGridItemsHander;

    private ScrollView? mScrollRect;
    private Action<Vector2>? mScrollRectValueChanged;
    private float mHorizontalNormalizedPosition = -1f;
    private float mVerticalNormalizedPosition = -1f;
    private bool mReposition;
    private bool initFlag;
    private bool initDone;

    public UICustomGrid()
    {
        SortCustomGridItemDataHandler = SortCustomGridItemData;
        SortAnimGridItemsHander = SortAnimGridItems;
    }

    /// <summary>Setting true asks for a full, sorted layout late in this frame (and enables the grid); false does nothing.</summary>
    public bool RepositionNow
    {
        get => mReposition;
        set
        {
            if (!value)
            {
                return;
            }

            mReposition = true;
            if (!Enabled)
            {
                Enabled = true;
            }
        }
    }

    public float OriginContentPosX { get; set; }

    public float OriginContentPosY { get; set; }

    /// <summary>Lines (entries in variable-size mode) that fit into the viewport, plus one.</summary>
    public int MaxCount { get; set; }

    public bool IsInitialised => initDone;

    public ScrollView? ScrollRect => mScrollRect;

    private bool IsVertical => ConstraintType == Constraint.FixedColumnCount;

    private UIRect? Content => Transform as UIRect;

    private float OffsetAlong => IsVertical ? Offset.Y : Offset.X;

    private float SpacingAlong => IsVertical ? Spacing.Y : Spacing.X;

    private float Pitch => IsVertical ? CellSize.Y + Spacing.Y : CellSize.X + Spacing.X;

    /// <summary>Destroys the shared mask and clip materials; the application calls it when it releases its static state.</summary>
    public static void Release()
    {
        if (s_MaskUIMat is not null)
        {
            EngineObject.DestroyImmediate(s_MaskUIMat);
            s_MaskUIMat = null;
        }

        if (s_ClipMat is not null)
        {
            EngineObject.DestroyImmediate(s_ClipMat);
            s_ClipMat = null;
        }
    }

    /// <summary>Sets the callbacks that build a slot's object and fill it from an entry.</summary>
    public void RegisterFunction(Action<CustomGridItem>? initFunc, Action<object, object?>? refreshFunc)
    {
        InitItemFunc = initFunc;
        RefreshFunc = refreshFunc;
    }

    /// <summary>The slot template's resource path; loaded now when not empty.</summary>
    public void CreateOriginalPrefab(string path)
    {
        PrefabPath = path ?? string.Empty;
        if (!string.IsNullOrEmpty(PrefabPath))
        {
            OriginalPrefab = ResLoadManager.Instance.Load<ObjectTemplate>(PrefabPath, ResEntity.CachePolicy.General);
        }
    }

    /// <summary>Every slot made from now on carries an object of <paramref name="resPath"/> under <paramref name="parentPath"/>.</summary>
    public void AddItem2OriginalPrefab(Type? type, string resPath, string parentPath, Vector3 pos, float scale, bool useUIObjectPool)
    {
        AttachNodes.Add(new CustomGridAttachNode
        {
            CmpType = type,
            ResourcePath = resPath ?? string.Empty,
            ParentPath = parentPath ?? string.Empty,
            OffestPosition = pos,
            OffestScale = Vector3.One * scale,
            UseUIObjectPool = useUIObjectPool,
        });
    }

    protected override void OnCreate()
    {
        mScrollRect = SceneObject.GetComponentInParent<ScrollView>();
        if (mScrollRect is not null)
        {
            mScrollRectValueChanged = OnValueChanged;
            mScrollRect.OnValueChanged.AddListener(mScrollRectValueChanged);
        }
    }

    protected override void OnStart()
    {
        Init();
        PlayVerticalAnim(-1);
    }

    protected override void OnEnable()
    {
        if (!initDone)
        {
            return;
        }

        if (mReposition)
        {
            Reposition(-1f, -1f);
        }

        if (RevertPos)
        {
            RevertContentPos();
        }
    }

    protected override void OnDisable()
    {
        mHorizontalNormalizedPosition = -1f;
        mVerticalNormalizedPosition = -1f;
    }

    protected override void OnLateUpdate()
    {
        if (initDone && mReposition)
        {
            Reposition(-1f, -1f);
        }
    }

    protected override void OnDestroy()
    {
        OnPreDestroy();
        if (mScrollRect is not null && mScrollRectValueChanged is not null)
        {
            mScrollRect.OnValueChanged.RemoveListener(mScrollRectValueChanged);
        }

        AttachNodes.Clear();
    }

    /// <summary>Drops every callback; the destroy callback, when set, hears of every slot first.</summary>
    public void OnPreDestroy()
    {
        InitItemFunc = null;
        RefreshFunc = null;
        ForceRefreshFunc = null;
        RepositionEndFunc = null;
        OnValueChangedFunc = null;
        ShowDataFunc = null;
        HideDataFunc = null;
        if (DestroyItemFunc is not null && GridItems is not null)
        {
            for (int i = 0; i < GridItems.Length; i++)
            {
                if (GridItems[i] is { } item)
                {
                    DestroyItemFunc(item);
                    GridItems[i] = null;
                }
            }
        }

        GridItems = null;
        DestroyItemFunc = null;
        datas = null;
        mDataById.Clear();
    }

    /// <summary>Puts the content back at its start along the scroll axis when <see cref="RevertPos"/>.</summary>
    public void RevertContentPos()
    {
        if (!RevertPos || Content is not { } content)
        {
            return;
        }

        var p = content.LocalPosition;
        content.LocalPosition = IsVertical ? p with { Y = 0f } : p with { X = 0f };
    }

    public void SetNormalizedPosition(float x, float y)
    {
        SetHorizontalNormalizedPosition(x);
        SetVerticalNormalizedPosition(y);
    }

    public void SetHorizontalNormalizedPosition(float value)
    {
        if (mScrollRect is { Horizontal: true })
        {
            mScrollRect.HorizontalNormalizedPosition = value;
        }
    }

    public void SetVerticalNormalizedPosition(float value)
    {
        if (mScrollRect is { Vertical: true })
        {
            mScrollRect.VerticalNormalizedPosition = value;
        }
    }

    /// <summary>Whether the slot exists and is not parked off screen.</summary>
    public static bool IsGridItemVisable(CustomGridItem? item) => EngineObject.Alive(item) && !Util.IsOutOfScreen(item.Transform);

    public static void HideGridItem(CustomGridItem? item)
    {
        if (EngineObject.Alive(item))
        {
            Util.MoveOutScreen(item.Transform);
        }
    }
}
