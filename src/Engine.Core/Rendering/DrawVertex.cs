using System.Numerics;

namespace Engine;

/// <summary>A vertex as the renderer draws it: screen pixels (origin top left, y down), two sets of texture coordinates and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
    public Vector2 Uv1;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color, Vector2 uv1 = default)
    {
        Position = position;
        Uv = uv;
        Color = color;
        Uv1 = uv1;
    }

    /// <summary>The same vertex for the graphics device.</summary>
    public readonly GraphicsVertex ToGraphicsVertex() => new(Position, Uv, Uv1, Color);
}
