using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One member's share of a team badge: the square split into 1 to 4 parts (whole, halves,
/// three parts, four triangles), drawing only the part <c>mValue</c> names. Types outside 1 to 4 draw nothing.
/// </summary>
public class DrawTeamSet : UIImage
{
    public int mType;

    public int mValue;

    public void SetValue(int type, int value)
    {
        mType = type;
        mValue = value;
        SetMaterialDirty();
        SetVerticesDirty();
    }

    /// <summary>The part's corners around the rectangle's origin for half sizes <paramref name="w"/> and <paramref name="h"/>, and its triangles; empty for an unknown type.</summary>
    public static (Vector2[] Corners, int[] Triangles) Shape(int type, int value, float w, float h) => (type, value) switch
    {
        (1, _) => ([new(-w, -h), new(-w, h), new(w, -h), new(w, h)], [0, 1, 2, 1, 2, 3]),
        (2, 1) => ([new(-w, 0f), new(-w, h), new(w, 0f), new(w, h)], [0, 1, 2, 1, 2, 3]),
        (2, _) => ([new(-w, -h), new(-w, 0f), new(w, -h), new(w, 0f)], [0, 1, 2, 1, 2, 3]),
        (3, 1) => ([new(-w, h / 2f), new(-w, h), new(w, h / 2f), new(w, h), Vector2.Zero], [0, 2, 4, 0, 1, 2, 1, 2, 3]),
        (3, 2) => ([new(-w, h / 2f), new(-w, -h), Vector2.Zero, new(0f, -h)], [0, 1, 2, 1, 2, 3]),
        (3, _) => ([Vector2.Zero, new(0f, -h), new(w, h / 2f), new(w, -h)], [0, 1, 2, 1, 2, 3]),
        (4, 1) => ([new(-w, h), new(w, h), Vector2.Zero], [0, 1, 2]),
        (4, 2) => ([new(-w, -h), new(-w, h), Vector2.Zero], [0, 1, 2]),
        (4, 3) => ([new(-w, -h), new(w, -h), Vector2.Zero], [0, 1, 2]),
        (4, _) => ([new(w, h), new(w, -h), Vector2.Zero], [0, 1, 2]),
        _ => ([], []),
    };

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var size = Rect.Rect.Size;
        float w = size.X * 0.5f;
        float h = size.Y * 0.5f;
        var (corners, triangles) = Shape(mType, mValue, w, h);
        if (corners.Length == 0 || w <= 0f || h <= 0f)
        {
            return;
        }

        var color = Color.ToColor32();
        var uv = Sprite?.UvRect ?? default;
        foreach (var p in corners)
        {
            // Each corner takes the sprite's texture at its place in the rectangle (texture rows run top down).
            float u = uv.XMin + (p.X + w) / (2f * w) * uv.Width;
            float v = uv.YMax - (p.Y + h) / (2f * h) * uv.Height;
            mesh.AddVertex(new Vector3(p, 0f), color, new Vector2(u, v));
        }

        for (int i = 0; i < triangles.Length; i += 3)
        {
            mesh.AddTriangle(triangles[i], triangles[i + 1], triangles[i + 2]);
        }
    }
}
