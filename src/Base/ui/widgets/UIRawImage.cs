using Engine;
using Engine.UI;

/// <summary>
/// The system's raw image: a texture (or a part of it) with the image widget's visibility,
/// grey, mask and mirror modes, and icons loaded by path through the resource cache.
/// </summary>
public class UIRawImage : RawImage
{
    private readonly UIImageEffects mEffects = new();
    private bool m_Visible = true;

    public bool visible
    {
        get => m_Visible;
        set
        {
            if (m_Visible != value)
            {
                m_Visible = value;
                Cull = !value;
                LayoutRebuild.MarkForRebuild(Transform);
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

    public Hash128 EffectMaterialHash => mEffects.MaterialKey;

    public override float PreferredWidth => m_Visible ? base.PreferredWidth : 0f;

    public override float PreferredHeight => m_Visible ? base.PreferredHeight : 0f;

    /// <summary>Shows the texture at <paramref name="path"/> from the resource cache; false, showing what it showed, when there is none.</summary>
    public bool LoadIcon(string path)
    {
        var texture = ResLoadManager.Instance.LoadTexture(path, ResEntity.CachePolicy.General);
        if (texture is null)
        {
            return false;
        }

        SetIconTexture(texture);
        return true;
    }

    public override bool HitTest(System.Numerics.Vector2 screenPoint) => m_Visible && base.HitTest(screenPoint);

    /// <summary>How a loaded icon is shown; the dynamic raw image places it in the atlas instead.</summary>
    protected virtual void SetIconTexture(Texture texture) => Texture = texture;

    protected override Material? GetModifiedMaterial(Material? baseMaterial) => mEffects.Modify(this, baseMaterial);

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (mEffects.UseMask)
        {
            UIImageEffects.AddMaskQuad(mesh, Rect.Rect, UvRect, Color.ToColor32());
        }
        else
        {
            base.OnPopulateMesh(mesh);
        }

        UIImageEffects.ApplyMirror(mesh, Rect.Rect, mEffects.Mirror);
    }

    protected override void OnDisable()
    {
        mEffects.Release();
        SetMaterialDirty();
        base.OnDisable();
    }
}
