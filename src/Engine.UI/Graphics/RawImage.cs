namespace Engine.UI;

/// <summary>Draws a texture (or a part of it, by <see cref="UvRect"/>, top-left origin) over its rectangle.</summary>
public class RawImage : Graphic, ILayoutElement
{
    private Texture? mTexture;
    private Rect mUvRect = new(0f, 0f, 1f, 1f);

    public virtual Texture? Texture
    {
        get => mTexture;
        set
        {
            if (!ReferenceEquals(mTexture, value))
            {
                mTexture = value;
                SetAllDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates; values beyond 0 to 1 repeat it where the sampler wraps.</summary>
    public virtual Rect UvRect
    {
        get => mUvRect;
        set
        {
            if (mUvRect != value)
            {
                mUvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? MainTexture => mTexture ?? base.MainTexture;

    public float MinWidth => 0f;

    public virtual float PreferredWidth => mTexture is null ? 0f : mTexture.Width * mUvRect.Width;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public virtual float PreferredHeight => mTexture is null ? 0f : mTexture.Height * mUvRect.Height;

    public float FlexibleHeight => -1f;

    protected override void OnPopulateMesh(UIMesh mesh) => mesh.AddQuad(Rect.Rect, mUvRect, Color.ToColor32());
}
