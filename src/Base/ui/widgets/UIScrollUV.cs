using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scrolls the texture of the raw image on its object by <see cref="scrollSpeed"/> a second.</summary>
public sealed class UIScrollUV : Component
{
    public Vector2 scrollSpeed = Vector2.One;

    public RawImage? image;

    /// <summary>Configured on templates; the scroll does not use it.</summary>
    public Vector2 size;

    protected override void OnStart() => image = GetComponent<RawImage>();

    protected override void OnUpdate()
    {
        if (image is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        var uv = image.UvRect;
        image.UvRect = new Rect(uv.X + scrollSpeed.X * dt, uv.Y + scrollSpeed.Y * dt, 1f, 1f);
    }
}
