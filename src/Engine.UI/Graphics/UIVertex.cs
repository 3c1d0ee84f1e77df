using System.Numerics;

namespace Engine.UI;

/// <summary>A vertex of a graphic's mesh, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;

    /// <summary>Texture coordinates, origin at the top left of the texture.</summary>
    public Vector2 Uv0;

    /// <summary>Second texture coordinates, for effects that sample a second texture across the quad.</summary>
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = uv1;
    }
}
