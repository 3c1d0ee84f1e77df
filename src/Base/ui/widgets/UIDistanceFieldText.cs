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

    private DynamicFontTexture? mFontTexture;
    private Material? mOwnMaterial;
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
            mOutlineWidth = MathF.Max(0f, value);
            mOwnMaterial?.SetFloat(sm_outlineWidthId, mOutlineWidth);
        }
    }

    public Color OutlineColor
    {
        get => mOutlineColor;
        set
        {
            mOutlineColor = value;
            mOwnMaterial?.SetColor(sm_outlineColorId, value);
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

    /// <summary>The text's own material when the game gave it none: the text shader reading this text's texture as "_DynamicFont".</summary>
    protected override Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial ?? OwnMaterial;

    private Material OwnMaterial
    {
        get
        {
            if (mOwnMaterial is null)
            {
                mOwnMaterial = new Material(TextShader, TextShader);
                mOwnMaterial.SetFloat(sm_outlineWidthId, mOutlineWidth);
                mOwnMaterial.SetColor(sm_outlineColorId, mOutlineColor);
                mOwnMaterial.SetTexture(sm_dynamicFontId, mBuiltOn);
            }

            return mOwnMaterial;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        AddToShown();
    }

    protected override void OnDisable()
    {
        RemoveFromShown();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        RemoveFromShown();
        base.OnDestroy();
    }
}
