using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A five-axis radar chart drawn from the image's sprite: a pentagon around the rectangle's
/// origin whose corners lie at each node's share of half the rectangle's height, node 0
/// straight up and the rest clockwise. Without exactly five nodes it is a plain image.
/// </summary>
public class DrawRada : UIImage
{
    public const int Axes = 5;

    public float[] Nodes = [];

    /// <summary>Stores the node values (normally 0 to 1) and redraws.</summary>
    public void SetNodesValue(float[] values)
    {
        Nodes = values ?? [];
        SetMaterialDirty();
        SetVerticesDirty();
    }

    /// <summary>Where corner <paramref name="i"/> goes for a node value on a chart of radius <paramref name="radius"/>.</summary>
    public static Vector2 Corner(int i, float radius, float value)
    {
        float angle = i * (MathF.PI * 2f / Axes);
        return new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * radius * value;
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        if (Nodes is not { Length: Axes })
        {
            base.OnPopulateMesh(mesh);
            return;
        }

        var color = Color.ToColor32();
        float radius = Rect.Rect.Height * 0.5f;
        var uv = Sprite?.UvRect ?? default;

        // Texture coordinates run from the top left: the sprite's top edge is uv.YMin.
        float uCentre = (uv.XMin + uv.XMax) * 0.5f;
        mesh.AddVertex(Vector3.Zero, color, new Vector2(uCentre, (uv.YMin + uv.YMax) * 0.5f));
        Span<Vector2> cornerUv =
        [
            new(uCentre, uv.YMin),
            new(uv.XMax, uv.YMin),
            new(uv.XMax, uv.YMax),
            new(uv.XMin, uv.YMax),
            new(uv.XMin, uv.YMin),
        ];
        for (int i = 0; i < Axes; i++)
        {
            var p = Corner(i, radius, Nodes[i]);
            mesh.AddVertex(new Vector3(p, 0f), color, cornerUv[i]);
        }

        mesh.AddTriangle(0, 1, 2);
        mesh.AddTriangle(0, 2, 3);
        mesh.AddTriangle(0, 3, 4);
        mesh.AddTriangle(0, 4, 5);
        mesh.AddTriangle(0, 1, 5);
    }
}
