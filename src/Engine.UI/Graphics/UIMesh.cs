using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The vertices and triangles a graphic builds in its local space. One buffer per graphic is
/// reused across rebuilds, so rebuilding allocates only while it grows.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] mVertices = new UIVertex[4];
    private int[] mIndices = new int[6];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => mVertices.AsSpan(0, VertexCount);

    /// <summary>Triangle list: three indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => mIndices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public UIVertex GetVertex(int index) => mVertices[CheckVertex(index)];

    public void SetVertex(int index, UIVertex vertex) => mVertices[CheckVertex(index)] = vertex;

    /// <summary>The vertices for in-place changes by mesh modifiers.</summary>
    public Span<UIVertex> VerticesForWrite => mVertices.AsSpan(0, VertexCount);

    public int AddVertex(UIVertex vertex)
    {
        if (VertexCount == mVertices.Length)
        {
            Array.Resize(ref mVertices, mVertices.Length * 2);
        }

        mVertices[VertexCount] = vertex;
        return VertexCount++;
    }

    public int AddVertex(Vector3 position, Color32 color, Vector2 uv0) => AddVertex(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > mIndices.Length)
        {
            Array.Resize(ref mIndices, mIndices.Length * 2);
        }

        mIndices[IndexCount++] = CheckVertex(a);
        mIndices[IndexCount++] = CheckVertex(b);
        mIndices[IndexCount++] = CheckVertex(c);
    }

    /// <summary>
    /// Adds a quad over <paramref name="rect"/> (y up) textured with <paramref name="uv"/>
    /// (top-left origin). Vertices go bottom left, top left, top right, bottom right, with the
    /// triangles (0, 1, 2) and (2, 3, 0).
    /// </summary>
    public void AddQuad(Rect rect, Rect uv, Color32 color)
    {
        int first = VertexCount;
        AddVertex(new Vector3(rect.XMin, rect.YMin, 0f), color, new Vector2(uv.XMin, uv.YMax));
        AddVertex(new Vector3(rect.XMin, rect.YMax, 0f), color, new Vector2(uv.XMin, uv.YMin));
        AddVertex(new Vector3(rect.XMax, rect.YMax, 0f), color, new Vector2(uv.XMax, uv.YMin));
        AddVertex(new Vector3(rect.XMax, rect.YMin, 0f), color, new Vector2(uv.XMax, uv.YMax));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    public int GetIndex(int i) => (uint)i < (uint)IndexCount ? mIndices[i] : throw new ArgumentOutOfRangeException(nameof(i));

    private int CheckVertex(int index) =>
        (uint)index < (uint)VertexCount ? index : throw new ArgumentOutOfRangeException(nameof(index), "No such vertex.");
}
