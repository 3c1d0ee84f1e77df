using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a drawn UI tree, in screen space. A canvas with no canvas above it (a root
/// canvas) covers the screen, scaled by its <see cref="CanvasScaler"/>. A nested canvas draws
/// inline with its parent unless it overrides sorting, in which case it is drawn on its own
/// at its <see cref="SortingOrder"/>. Canvases are drawn in ascending sorting order, equal
/// orders in the order they were enabled. The canvas keeps its draw list and rebuilds it only
/// after something under it changed.
/// </summary>
public sealed class Canvas : Component
{
    private readonly List<Graphic> mGraphics = new();
    private int mSortingOrder;
    private int mSortingLayerID;
    private bool mOverrideSorting;
    private Vector2 mAppliedScreen;
    private float mAppliedScale;
    private Camera? mWorldCamera;

    public Canvas()
    {
        DrawList = new UIDrawList();
    }

    public UIRect Rect => Transform as UIRect ?? throw new InvalidOperationException("A canvas needs a UI rectangle: create its object with SceneObject.Create<UIRect>.");

    public int SortingOrder
    {
        get => mSortingOrder;
        set
        {
            if (mSortingOrder != value)
            {
                mSortingOrder = value;
                UISystem.MarkSortingDirty();
            }
        }
    }

    /// <summary>For a nested canvas: draw separately at its own sorting order instead of inline.</summary>
    /// <summary>The sorting layer a sorting root draws in; layers go before orders.</summary>
    public int SortingLayerID
    {
        get => mSortingLayerID;
        set
        {
            if (mSortingLayerID != value)
            {
                mSortingLayerID = value;
                UISystem.MarkSortingDirty();
            }
        }
    }

    public string SortingLayerName
    {
        get => SortingLayer.IDToName(mSortingLayerID);
        set => SortingLayerID = SortingLayer.NameToID(value);
    }

    public bool OverrideSorting
    {
        get => mOverrideSorting;
        set
        {
            if (mOverrideSorting != value)
            {
                mOverrideSorting = value;
                MarkDirty();
                ParentCanvas?.SortingRoot.MarkDirty();
                UISystem.MarkSortingDirty();
            }
        }
    }

    /// <summary>The nearest enabled canvas above this one, if any.</summary>
    public Canvas? ParentCanvas => Transform.Parent is null ? null : NearestOf(Transform.Parent);

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>
    /// The camera that shows the canvas, the one its pointer events are seen through; none for
    /// a canvas put straight onto the screen. Set on a root canvas: a nested canvas reports its root's.
    /// </summary>
    public Camera? WorldCamera
    {
        get
        {
            var c = this;
            for (var parent = c.ParentCanvas; parent is not null; parent = c.ParentCanvas)
            {
                c = parent;
            }

            return EngineObject.Alive(c.mWorldCamera) ? c.mWorldCamera : null;
        }

        set => mWorldCamera = value;
    }

    /// <summary>Whether it is drawn as its own unit: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsSortingRoot => mOverrideSorting || IsRootCanvas;

    /// <summary>The canvas whose draw list contains this one's graphics.</summary>
    public Canvas SortingRoot
    {
        get
        {
            var c = this;
            while (!c.mOverrideSorting)
            {
                var parent = c.ParentCanvas;
                if (parent is null)
                {
                    break;
                }

                c = parent;
            }

            return c;
        }
    }

    /// <summary>The sorting order it draws at: its own when it is a sorting root, else its sorting root's.</summary>
    public int EffectiveSortingOrder => SortingRoot.mSortingOrder;

    /// <summary>UI units to screen pixels of a root canvas (set by its scaler; 1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>Graphics whose nearest canvas is this one: what its raycaster tests.</summary>
    public IReadOnlyList<Graphic> Graphics => mGraphics;

    /// <summary>What this canvas draws, valid after <see cref="EnsureBuilt"/>.</summary>
    public UIDrawList DrawList { get; }

    internal bool IsDirty { get; private set; } = true;

    /// <summary>How many times the draw list was rebuilt; a still canvas does not count up.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The nearest enabled canvas on <paramref name="transform"/> or above it.</summary>
    public static Canvas? NearestOf(Transform transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var owner = t.SceneObject;
            for (int i = 0; i < owner.ComponentCount; i++)
            {
                if (owner.GetComponentAt(i) is Canvas canvas && canvas.IsActiveAndEnabled)
                {
                    return canvas;
                }
            }
        }

        return null;
    }

    public void MarkDirty() => IsDirty = true;

    /// <summary>Rebuilds the draw list of this sorting root when something under it changed.</summary>
    public void EnsureBuilt()
    {
        if (!IsDirty)
        {
            return;
        }

        IsDirty = false;
        RebuildCount++;
        CanvasBuilder.Build(this);
    }

    internal void AddGraphic(Graphic graphic)
    {
        if (!mGraphics.Contains(graphic))
        {
            mGraphics.Add(graphic);
        }
    }

    internal void RemoveGraphic(Graphic graphic) => mGraphics.Remove(graphic);

    /// <summary>A root canvas covers the screen: its size is the screen over the scale factor, its scale the factor.</summary>
    internal void UpdateRootRect()
    {
        if (!IsRootCanvas || Transform is not UIRect rect)
        {
            return;
        }

        var scaler = GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.Width, Screen.Height);
        float scale = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(screen) : 1f;
        if (screen == mAppliedScreen && scale == mAppliedScale)
        {
            return;
        }

        mAppliedScreen = screen;
        mAppliedScale = scale;
        ScaleFactor = scale;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalScale = new Vector3(scale, scale, 1f);
        rect.LocalRotation = Quaternion.Identity;
        rect.SetPlacement(Vector2.Zero, screen / scale);
        rect.LocalPosition = new Vector3(screen * 0.5f, 0f);
        MarkDirty();
    }

    /// <summary>Forces the next layout pass to re-apply the screen and scaler.</summary>
    internal void InvalidateRootRect() => mAppliedScale = 0f;

    protected override void OnEnable()
    {
        _ = Rect;
        UISystem.Register(this);
        InvalidateRootRect();
        MarkDirty();
        ParentCanvas?.SortingRoot.MarkDirty();
        Graphic.ReattachAllUnder(Transform);
    }

    protected override void OnDisable()
    {
        UISystem.Unregister(this);
        ParentCanvas?.SortingRoot.MarkDirty();
        Graphic.ReattachAllUnder(Transform);
    }
}
