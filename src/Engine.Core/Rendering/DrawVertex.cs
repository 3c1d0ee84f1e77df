using System.Numerics;

namespace Engine;

/// <summary>A vertex as the renderer draws it: screen pixels (origin top left, y down), texture coordinates and colour.</summary>
public struct DrawVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public DrawVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
