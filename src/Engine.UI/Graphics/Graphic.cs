using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh built in the local space of its UI rectangle, a colour,
/// a texture and a material. The mesh is rebuilt only after <see cref="SetVerticesDirty"/>
/// (its rectangle, colour or source changed), so a still graphic costs nothing but the copy
/// into its canvas's draw list when that canvas rebuilds. Components on the same object
/// implementing <see cref="IMeshModifier"/> or <see cref="IMaterialModifier"/> change what
/// it builds. A raycast target receives pointer events.
/// </summary>
public abstract class Graphic : Component, IUIRectListener
{
    private readonly UIMesh mMesh = new();
    private Color mColor = Color.White;
    private Material? mMaterial;
    private Material? mDrawMaterial;
    private bool mRaycastTarget = true;
    private bool mVerticesDirty = true;
    private bool mMaterialDirty = true;
    private Canvas? mCanvas;
    private Color mTint = Color.White;
    private Color mFadeFrom;
    private Color mFadeTo;
    private float mFadeElapsed;
    private float mFadeDuration;
    private bool mFadeUnscaled;
    private bool mCull;

    public UIRect Rect => Transform as UIRect ?? throw new InvalidOperationException("A graphic needs a UI rectangle: create its object with SceneObject.Create<UIRect>.");

    public Color Color
    {
        get => mColor;
        set
        {
            if (mColor != value)
            {
                mColor = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material to draw with; none means the renderer's default UI material.</summary>
    public Material? Material
    {
        get => mMaterial;
        set
        {
            if (!ReferenceEquals(mMaterial, value))
            {
                mMaterial = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>Whether the pointer can hit it.</summary>
    public bool RaycastTarget
    {
        get => mRaycastTarget;
        set => mRaycastTarget = value;
    }

    /// <summary>
    /// Whether the renderer skips it: it keeps its place, its mesh and its state, and is not
    /// drawn nor hit until the flag clears. Widgets set it when they are clipped away or hidden.
    /// </summary>
    public bool Cull
    {
        get => mCull;
        set
        {
            if (mCull != value)
            {
                mCull = value;
                MarkCanvasDirty();
            }
        }
    }

    /// <summary>The texture it samples; none draws plain colour.</summary>
    public virtual Texture? MainTexture => mMaterial?.MainTexture;

    /// <summary>The canvas it is registered with (its nearest one), if any.</summary>
    public Canvas? Canvas => mCanvas;

    /// <summary>The colour multiplied over the graphic by cross-fades (selectable tints).</summary>
    public Color TintColor => mTint;

    /// <summary>The draw index in its sorting root after the last rebuild; -1 when not drawn (culled or empty).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>Bounds in screen pixels after the last rebuild.</summary>
    public Rect ScreenBounds { get; internal set; }

    internal bool IsClipped { get; set; }

    internal Rect ClipRect { get; set; }

    /// <summary>Whether the canvas groups above let the pointer hit it (as of the last rebuild).</summary>
    internal bool BlocksRaycasts { get; set; } = true;

    internal bool IsFading => mFadeDuration > 0f;

    public void SetVerticesDirty()
    {
        mVerticesDirty = true;
        MarkCanvasDirty();
    }

    public void SetMaterialDirty()
    {
        mMaterialDirty = true;
        MarkCanvasDirty();
    }

    public void SetAllDirty()
    {
        mVerticesDirty = true;
        mMaterialDirty = true;
        MarkCanvasDirty();
        LayoutRebuild.MarkForRebuild(Transform);
    }

    /// <summary>
    /// Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds,
    /// on the unscaled clock when <paramref name="ignoreTimeScale"/>; without
    /// <paramref name="useAlpha"/> the tint's alpha stays.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha)
        {
            target = target with { A = mTint.A };
        }

        StartFade(target, duration, ignoreTimeScale);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        StartFade(mTint with { A = alpha }, duration, ignoreTimeScale);

    /// <summary>Whether a screen point inside the rectangle really hits; shapes narrower than their rectangle override it.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => true;

    /// <summary>The mesh in local space, rebuilt first if it is dirty.</summary>
    public UIMesh GetMesh()
    {
        if (mVerticesDirty)
        {
            mVerticesDirty = false;
            mMesh.Clear();
            OnPopulateMesh(mMesh);
            var owner = SceneObject;
            for (int i = 0; i < owner.ComponentCount; i++)
            {
                if (owner.GetComponentAt(i) is IMeshModifier modifier && owner.GetComponentAt(i).IsActiveAndEnabled)
                {
                    modifier.ModifyMesh(mMesh);
                }
            }
        }

        return mMesh;
    }

    /// <summary>The material after the modifiers on the object, recomputed when the material is dirty.</summary>
    public Material? GetDrawMaterial()
    {
        if (mMaterialDirty)
        {
            mMaterialDirty = false;
            var material = GetModifiedMaterial(mMaterial);
            var owner = SceneObject;
            for (int i = 0; i < owner.ComponentCount; i++)
            {
                if (owner.GetComponentAt(i) is IMaterialModifier modifier && owner.GetComponentAt(i).IsActiveAndEnabled)
                {
                    material = modifier.GetModifiedMaterial(material);
                }
            }

            mDrawMaterial = material;
        }

        return mDrawMaterial;
    }

    /// <summary>The widget's own change of its material, before the modifiers on its object; the default keeps it.</summary>
    protected virtual Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial;

    public virtual void OnUIRectEvent(UIRectEvent kind)
    {
        if (kind == UIRectEvent.RectChanged)
        {
            SetVerticesDirty();
        }
        else if (kind == UIRectEvent.HierarchyChanged)
        {
            Reattach();
        }
    }

    /// <summary>Builds the mesh in local space; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh) =>
        mesh.AddQuad(Rect.Rect, new Rect(0f, 0f, 1f, 1f), mColor.ToColor32());

    protected override void OnEnable()
    {
        _ = Rect;
        Reattach();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        Detach();
        UISystem.StopFade(this);
        LayoutRebuild.MarkForRebuild(Transform);
    }

    internal static void ReattachAllUnder(Transform root)
    {
        var owner = root.SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is Graphic graphic && graphic.IsActiveAndEnabled)
            {
                graphic.Reattach();
            }
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            ReattachAllUnder(root.GetChild(i));
        }
    }

    /// <summary>Advances a running fade; false once it has finished.</summary>
    internal bool StepFade()
    {
        if (!IsAlive || mFadeDuration <= 0f)
        {
            return false;
        }

        mFadeElapsed += mFadeUnscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float t = mFadeElapsed / mFadeDuration;
        SetTint(Color.Lerp(mFadeFrom, mFadeTo, t));
        if (t >= 1f)
        {
            mFadeDuration = 0f;
            return false;
        }

        return true;
    }

    private void StartFade(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || !IsActiveAndEnabled)
        {
            mFadeDuration = 0f;
            UISystem.StopFade(this);
            SetTint(target);
            return;
        }

        mFadeFrom = mTint;
        mFadeTo = target;
        mFadeElapsed = 0f;
        mFadeDuration = duration;
        mFadeUnscaled = ignoreTimeScale;
        UISystem.StartFade(this);
    }

    private void SetTint(Color tint)
    {
        if (mTint != tint)
        {
            mTint = tint;
            MarkCanvasDirty();
        }
    }

    private void Reattach()
    {
        var canvas = IsActiveAndEnabled ? Canvas.NearestOf(Transform) : null;
        if (ReferenceEquals(canvas, mCanvas))
        {
            return;
        }

        Detach();
        mCanvas = canvas;
        if (canvas is not null)
        {
            canvas.AddGraphic(this);
            canvas.SortingRoot.MarkDirty();
        }
    }

    private void Detach()
    {
        if (mCanvas is null)
        {
            return;
        }

        mCanvas.RemoveGraphic(this);
        if (mCanvas.IsAlive)
        {
            mCanvas.SortingRoot.MarkDirty();
        }

        mCanvas = null;
        Depth = -1;
    }

    private void MarkCanvasDirty()
    {
        if (mCanvas is not null && mCanvas.IsActiveAndEnabled)
        {
            mCanvas.SortingRoot.MarkDirty();
        }
    }
}
