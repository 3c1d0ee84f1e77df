using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a sprite at its object in the UI's world space (one unit a screen pixel, y up): the
/// sprite's pixel size times the object's scale, about the sprite's pivot, tinted, optionally
/// flipped.
/// </summary>
public sealed class SpriteRenderer : SceneRenderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override Texture? MainTextureOf(int slot) => Sprite?.Texture;

    protected override void BuildMesh()
    {
        if (Sprite is null)
        {
            return;
        }

        var size = Sprite.Rect.Size;
        var min = -Sprite.Pivot * size;
        var uv = Sprite.UvRect;
        var matrix = Transform.LocalToWorldMatrix;
        var color = Color.ToColor32();
        float u0 = FlipX ? uv.XMax : uv.XMin, u1 = FlipX ? uv.XMin : uv.XMax;
        float vTop = FlipY ? uv.YMax : uv.YMin, vBottom = FlipY ? uv.YMin : uv.YMax;
        int first = AddVertex(Corner(matrix, new Vector2(min.X, min.Y), new Vector2(u0, vBottom), color));
        AddVertex(Corner(matrix, new Vector2(min.X, min.Y + size.Y), new Vector2(u0, vTop), color));
        AddVertex(Corner(matrix, new Vector2(min.X + size.X, min.Y + size.Y), new Vector2(u1, vTop), color));
        AddVertex(Corner(matrix, new Vector2(min.X + size.X, min.Y), new Vector2(u1, vBottom), color));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    private static GraphicsVertex Corner(Matrix4x4 matrix, Vector2 local, Vector2 uv, Color32 color)
    {
        var world = Vector3.Transform(new Vector3(local, 0f), matrix);
        return new GraphicsVertex(new Vector2(world.X, Screen.Height - world.Y), uv, Vector2.Zero, color);
    }
}
