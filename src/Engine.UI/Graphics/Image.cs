using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched, nine-sliced from the sprite's border, tiled, or filled
/// (horizontally, vertically, or radially around a corner, an edge or the centre). One
/// sprite pixel is one UI unit. Without a sprite it draws its colour over its rectangle.
/// </summary>
public partial class Image : Graphic, ILayoutElement
{
    private const int MaxTiles = 10000;

    private Sprite? mSprite;
    private ImageType mType;
    private FillMethod mFillMethod = FillMethod.Radial360;
    private int mFillOrigin;
    private float mFillAmount = 1f;
    private bool mFillClockwise = true;
    private bool mFillCenter = true;
    private bool mPreserveAspect;

    public Sprite? Sprite
    {
        get => mSprite;
        set
        {
            if (!ReferenceEquals(mSprite, value))
            {
                mSprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => mType;
        set => SetMeshValue(ref mType, value);
    }

    public FillMethod FillMethod
    {
        get => mFillMethod;
        set => SetMeshValue(ref mFillMethod, value);
    }

    /// <summary>Where filling starts; what each value means depends on <see cref="FillMethod"/>.</summary>
    public int FillOrigin
    {
        get => mFillOrigin;
        set => SetMeshValue(ref mFillOrigin, value & 3);
    }

    /// <summary>0 shows nothing, 1 the whole sprite.</summary>
    public float FillAmount
    {
        get => mFillAmount;
        set => SetMeshValue(ref mFillAmount, MathUtil.Clamp01(value));
    }

    public bool FillClockwise
    {
        get => mFillClockwise;
        set => SetMeshValue(ref mFillClockwise, value);
    }

    /// <summary>Whether a sliced image draws its centre slice.</summary>
    public bool FillCenter
    {
        get => mFillCenter;
        set => SetMeshValue(ref mFillCenter, value);
    }

    /// <summary>For simple and filled images: keep the sprite's aspect, centred on the pivot, inside the rectangle.</summary>
    public bool PreserveAspect
    {
        get => mPreserveAspect;
        set => SetMeshValue(ref mPreserveAspect, value);
    }

    public override Texture? MainTexture => mSprite?.Texture ?? base.MainTexture;

    public float MinWidth => 0f;

    public float PreferredWidth => mSprite?.Rect.Width ?? 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => mSprite?.Rect.Height ?? 0f;

    public float FlexibleHeight => -1f;

    /// <summary>Sets the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (mSprite is null)
        {
            return;
        }

        Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, mSprite.Rect.Width);
        Rect.SetSizeWithCurrentAnchors(Axis.Vertical, mSprite.Rect.Height);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var color = Color.ToColor32();
        var rect = Rect.Rect;
        if (mSprite is null)
        {
            mesh.AddQuad(rect, new Rect(0f, 0f, 1f, 1f), color);
            return;
        }

        var uv = mSprite.UvRect;
        switch (mType)
        {
            case ImageType.Sliced when mSprite.Border != Vector4.Zero:
                BuildSliced(mesh, rect, mSprite, color, mFillCenter);
                break;
            case ImageType.Tiled:
                BuildTiled(mesh, rect, mSprite, color);
                break;
            case ImageType.Filled:
                BuildFilled(mesh, AspectRect(rect), uv, color);
                break;
            default:
                mesh.AddQuad(AspectRect(rect), uv, color);
                break;
        }
    }

    private Rect AspectRect(Rect rect)
    {
        if (!mPreserveAspect || mSprite is null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        float spriteAspect = mSprite.Rect.Width / mSprite.Rect.Height;
        float rectAspect = rect.Width / rect.Height;
        var pivot = Rect.Pivot;
        if (spriteAspect > rectAspect)
        {
            float height = rect.Width / spriteAspect;
            return new Rect(rect.X, rect.Y + (rect.Height - height) * pivot.Y, rect.Width, height);
        }

        float width = rect.Height * spriteAspect;
        return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y, width, rect.Height);
    }

    private void SetMeshValue<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
