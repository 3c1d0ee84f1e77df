using System.Numerics;

namespace Engine;

/// <summary>
/// A vertex handed to the graphics device: a position in pixels of the render target (x to
/// the right, y down the rows), two sets of texture coordinates and a colour.
/// </summary>
public struct GraphicsVertex
{
    public Vector2 Position;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Color32 Color;

    public GraphicsVertex(Vector2 position, Vector2 uv0, Vector2 uv1, Color32 color)
    {
        Position = position;
        Uv0 = uv0;
        Uv1 = uv1;
        Color = color;
    }
}
