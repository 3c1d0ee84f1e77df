using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The system's image: a sprite chosen by atlas and name, hidden without deactivating, drawn
/// grey or through a texture mask with shared materials, mirrored from a half or a quarter or
/// flipped, and optionally hit only inside a circle.
/// </summary>
public class UIImage : Image
{
    public const int AxisX = 0;
    public const int AxisY = 1;

    private readonly UIImageEffects mEffects = new();
    private UIAtlas? m_Atlas;
    private string? _spriteName;
    private CircleCollider2D? mCollider2D;
    private bool m_Visible = true;
    private bool m_IsCull;
    private bool groupRaycasts = true;

    /// <summary>Raised with the new state when clipping culls or un-culls the image.</summary>
    public event Action<bool>? onCullStateChanged;

    public UIAtlas? Atlas
    {
        get => m_Atlas;
        set
        {
            if (ReferenceEquals(m_Atlas, value))
            {
                return;
            }

            string name = SpriteNameNoGC;
            m_Atlas = value;
            if (!string.IsNullOrEmpty(name))
            {
                SpriteName = name;
            }
        }
    }

    /// <summary>Setting it loads "Atlas/{name}"; the same name as the current atlas loads nothing.</summary>
    public string AtlasName
    {
        get => m_Atlas?.SceneObject.Name ?? string.Empty;
        set
        {
            if (string.IsNullOrEmpty(value) || (m_Atlas is not null && m_Atlas.SceneObject.Name == value))
            {
                return;
            }

            var atlas = UIAtlas.LoadAtlas(StringUtility.Format("Atlas/{0}", value));
            if (atlas is null)
            {
                EngineLog.Error(StringUtility.Format("Get UIAtlas is null, Atlas/{0}", value));
                return;
            }

            Atlas = atlas;
        }
    }

    public string SpriteName
    {
        get => SpriteNameNoGC;
        set
        {
            if (m_Atlas is null || string.IsNullOrEmpty(value))
            {
                return;
            }

            var current = Sprite;
            if (current is not null && ReferenceEquals(current.Texture, m_Atlas.mTexture2D) && current.Name == value)
            {
                return;
            }

            var found = m_Atlas.GetSpriteByLoad(value);
            if (found is null || !ReferenceEquals(found, current))
            {
                sprite = found;
            }
        }
    }

    /// <summary>The current sprite's name, cached so reading it does not allocate.</summary>
    public string SpriteNameNoGC => _spriteName ??= Sprite?.Name ?? string.Empty;

    public Sprite? sprite
    {
        get => Sprite;
        set
        {
            if (!ReferenceEquals(Sprite, value))
            {
                _spriteName = null;
                Sprite = value;
            }
        }
    }

    /// <summary>Hides and shows without deactivating: an invisible image draws nothing, takes no hits and asks layouts for no room.</summary>
    public bool visible
    {
        get => m_Visible;
        set
        {
            if (m_Visible == value)
            {
                return;
            }

            m_Visible = value;
            UpdateCull();
            LayoutRebuild.MarkForRebuild(Transform);
        }
    }

    public bool raycastTarget
    {
        get => m_Visible && RaycastTarget;
        set => RaycastTarget = value;
    }

    /// <summary>Whether the image takes hits at all; off for images of a group that blocks nothing.</summary>
    public bool GroupRaycasts
    {
        get => groupRaycasts;
        set => groupRaycasts = value;
    }

    /// <summary>Colour changes too small to see rebuild nothing.</summary>
    public Color color
    {
        get => Color;
        set
        {
            var c = Color;
            float dr = c.R - value.R, dg = c.G - value.G, db = c.B - value.B, da = c.A - value.A;
            if (dr * dr + dg * dg + db * db + da * da >= 1e-10f)
            {
                Color = value;
            }
        }
    }

    public bool UseGrey
    {
        get => mEffects.UseGrey;
        set => mEffects.SetGrey(this, value);
    }

    public bool UseMask
    {
        get => mEffects.UseMask;
        set => mEffects.SetMask(this, value);
    }

    /// <summary>The chosen mask, else the default circle "Material/circleMask".</summary>
    public Texture UseMaskTexture
    {
        get => mEffects.MaskOrDefault;
        set => mEffects.SetMaskTexture(this, value);
    }

    public MirrorDir MirrorDirection
    {
        get => mEffects.Mirror;
        set => mEffects.SetMirror(this, value);
    }

    /// <summary>The key of the grey or mask material in use; all zero when none.</summary>
    public Hash128 EffectMaterialHash => mEffects.MaterialKey;

    public UIRect transform => Rect;

    public override Texture? MainTexture => Sprite?.Texture ?? Material?.MainTexture ?? Util.ClearTexture;

    public Texture mainTexture => MainTexture!;

    public override float PreferredWidth => m_Visible ? base.PreferredWidth : 0f;

    public override float PreferredHeight => m_Visible ? base.PreferredHeight : 0f;

    public float preferredWidth => PreferredWidth;

    public float preferredHeight => PreferredHeight;

    /// <summary>Mirror modes double the sprite's size along the mirrored axes; flip modes collapse the anchors and keep the size.</summary>
    public override void SetNativeSize()
    {
        var mirror = mEffects.Mirror;
        if (mirror == MirrorDir.None)
        {
            base.SetNativeSize();
            return;
        }

        var rect = Rect;
        rect.AnchorMax = rect.AnchorMin;
        if (Sprite is null || mirror >= MirrorDir.FlipHorizontal)
        {
            return;
        }

        float width = Sprite.Rect.Width * (mirror is MirrorDir.Horizontal or MirrorDir.Quater ? 2f : 1f);
        float height = Sprite.Rect.Height * (mirror is MirrorDir.Vertical or MirrorDir.Quater ? 2f : 1f);
        rect.SizeDelta = new Vector2(width, height);
    }

    /// <summary>Makes hits land only inside a circle of <paramref name="radius"/> about the pivot, moved by the offsets.</summary>
    public void SetCircleCollider2D(float radius, float offsetX, float offsetY)
    {
        mCollider2D ??= SceneObject.GetComponent<CircleCollider2D>() ?? SceneObject.AddComponent<CircleCollider2D>();
        mCollider2D.Radius = radius;
        mCollider2D.Offset = new Vector2(offsetX, offsetY);
        mCollider2D.IsTrigger = true;
    }

    public void RemoveCircleCollider2D()
    {
        if (mCollider2D is not null)
        {
            EngineObject.DestroyImmediate(mCollider2D);
            mCollider2D = null;
        }
    }

    public override bool HitTest(Vector2 screenPoint)
    {
        if (!m_Visible || !groupRaycasts)
        {
            return false;
        }

        if (EngineObject.Alive(mCollider2D))
        {
            return mCollider2D.OverlapPoint(UISpace.ScreenToWorld(screenPoint));
        }

        return base.HitTest(screenPoint);
    }

    /// <summary>
    /// Culls the image when its bounds, in the space of the root canvas, miss
    /// <paramref name="clipRect"/>, or when the rectangle is not valid; raises the cull-state
    /// event when the result changes.
    /// </summary>
    public void CullByClip(Engine.Rect clipRect, bool validRect)
    {
        bool culled = !validRect || !Overlaps(WorldBounds(), clipRect);
        if (culled != m_IsCull)
        {
            m_IsCull = culled;
            UpdateCull();
            onCullStateChanged?.Invoke(culled);
        }
    }

    /// <summary>Un-culls the image, as clearing the clipping rectangle does.</summary>
    public void ClearClip()
    {
        if (m_IsCull)
        {
            m_IsCull = false;
            UpdateCull();
            onCullStateChanged?.Invoke(false);
        }
    }

    protected override Material? GetModifiedMaterial(Material? baseMaterial) => mEffects.Modify(this, baseMaterial);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (mEffects.UseMask)
        {
            if (Sprite is not null)
            {
                UIImageEffects.AddMaskQuad(mesh, GetDrawingRect(), Sprite.UvRect, Color.ToColor32());
            }
        }
        else
        {
            base.OnPopulateMesh(mesh);
        }

        UIImageEffects.ApplyMirror(mesh, Rect.Rect, mEffects.Mirror);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateCull();
    }

    protected override void OnDisable()
    {
        mEffects.Release();
        SetMaterialDirty();
        base.OnDisable();
    }

    private void UpdateCull() => Cull = m_IsCull || !m_Visible;

    private Engine.Rect WorldBounds()
    {
        var r = Rect.Rect;
        var m = Rect.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        Span<Vector2> corners = [new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin)];
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0f), m);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return Engine.Rect.FromMinMax(min, max);
    }

    /// <summary>Overlap where either rectangle may have a negative size.</summary>
    private static bool Overlaps(Engine.Rect a, Engine.Rect b)
    {
        float axMin = MathF.Min(a.XMin, a.XMax), axMax = MathF.Max(a.XMin, a.XMax);
        float ayMin = MathF.Min(a.YMin, a.YMax), ayMax = MathF.Max(a.YMin, a.YMax);
        float bxMin = MathF.Min(b.XMin, b.XMax), bxMax = MathF.Max(b.XMin, b.XMax);
        float byMin = MathF.Min(b.YMin, b.YMax), byMax = MathF.Max(b.YMin, b.YMax);
        return axMax > bxMin && axMin < bxMax && ayMax > byMin && ayMin < byMax;
    }
}
