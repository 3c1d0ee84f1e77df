using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A rich text drawn from distance-field glyphs: laid out like every rich text (markup, links,
/// inline sprites, a string-table key), each character's glyph converted once into a cell of a
/// <see cref="DynamicFontTexture"/> and drawn with "UI/DistanceFieldText", so it stays sharp at
/// any size or scale, with an optional outline (a material property) and drop shadow. Before
/// anything is drawn each frame, the glyphs of every enabled text are marked in use; a text
/// whose glyph lost its cell to another is rebuilt before it is drawn, so it never shows
/// another glyph's cell. Texts share <see cref="SharedFontTexture"/> unless given their own.
/// </summary>
public partial class UIDistanceFieldText : UIRichText
{
    public const string TextShader = "UI/DistanceFieldText";

    private static readonly int sm_dynamicFontId = ShaderDefine.DynamicFontID;
    private static readonly int sm_outlineWidthId = Shader.PropertyToID("_OutlineWidth");
    private static readonly int sm_outlineColorId = Shader.PropertyToID("_OutlineColor");

    private static Material? sm_baseMaterial;
    private DynamicFontTexture? mFontTexture;
    private Hash128 mMaterialKey;
    private Material? mSharedMaterial;
    private float mOutlineWidth;
    private Color mOutlineColor = Color.Black;
    private Vector2 mShadowOffset;
    private Color mShadowColor = new(0f, 0f, 0f, 0.6f);

    /// <summary>The texture its glyphs are converted into; <see cref="SharedFontTexture"/> unless set.</summary>
    public DynamicFontTexture FontTexture
    {
        get => mFontTexture ?? SharedFontTexture;
        set
        {
            if (!ReferenceEquals(mFontTexture, value))
            {
                mFontTexture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Outline width in ems (0 for none); it reaches at most as far as the texture's padding holds the field.</summary>
    public float OutlineWidth
    {
        get => mOutlineWidth;
        set
        {
            value = MathF.Max(0f, value);
            if (mOutlineWidth != value)
            {
                mOutlineWidth = value;
                SetMaterialDirty();
            }
        }
    }

    public Color OutlineColor
    {
        get => mOutlineColor;
        set
        {
            if (mOutlineColor != value)
            {
                mOutlineColor = value;
                SetMaterialDirty();
            }
        }
    }

    /// <summary>Where the shadow falls from the glyphs, in UI units (y up); (0, 0) draws none.</summary>
    public Vector2 ShadowOffset
    {
        get => mShadowOffset;
        set
        {
            if (mShadowOffset != value)
            {
                mShadowOffset = value;
                SetVerticesDirty();
            }
        }
    }

    public Color ShadowColor
    {
        get => mShadowColor;
        set
        {
            if (mShadowColor != value)
            {
                mShadowColor = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The distance-field texture the last mesh samples; none before the first.</summary>
    public override Texture? MainTexture => mBuiltOn;

    /// <summary>
    /// Without a material from the game, the text shader reading this text's texture as
    /// "_DynamicFont", with its outline: one material shared by every text drawing the same way,
    /// so neighbouring texts batch.
    /// </summary>
    protected override Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial ?? SharedMaterial();

    private Material? SharedMaterial()
    {
        var texture = mBuiltOn;
        if (texture is null || !IsActiveAndEnabled)
        {
            ReleaseMaterial();
            return null;
        }

        var template = sm_baseMaterial ??= new Material(TextShader, TextShader);
        var outline = mOutlineColor.ToColor32();
        var key = new Hash128(
            (uint)template.InstanceId,
            (uint)texture.InstanceId,
            BitConverter.SingleToUInt32Bits(mOutlineWidth),
            (uint)(outline.R | outline.G << 8 | outline.B << 16 | outline.A << 24));
        if (key != mMaterialKey || !EngineObject.Alive(mSharedMaterial))
        {
            var previous = mMaterialKey;
            float width = mOutlineWidth;
            var color = mOutlineColor;
            mMaterialKey = key;
            mSharedMaterial = UIEffectMaterialCache.Register(key, template, m =>
            {
                m.SetTexture(sm_dynamicFontId, texture);
                m.SetFloat(sm_outlineWidthId, width);
                m.SetColor(sm_outlineColorId, color);
            });
            if (previous.IsValid)
            {
                UIEffectMaterialCache.Unregister(previous);
            }
        }

        return mSharedMaterial;
    }

    private void ReleaseMaterial()
    {
        if (mMaterialKey.IsValid)
        {
            UIEffectMaterialCache.Unregister(mMaterialKey);
        }

        mMaterialKey = default;
        mSharedMaterial = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AddToShown();
    }

    protected override void OnDisable()
    {
        RemoveFromShown();
        ReleaseMaterial();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoveFromShown();
        ReleaseMaterial();
        base.OnDestroy();
    }
}
