namespace Engine;

/// <summary>
/// What one canvas draws, in order: vertices in screen pixels, triangle indices, and commands
/// over index ranges. Consecutive triangles with the same state join one command. The
/// buffers are reused frame after frame.
/// </summary>
public sealed class UIDrawList
{
    private DrawVertex[] mVertices = new DrawVertex[256];
    private int[] mIndices = new int[384];
    private DrawCommand[] mCommands = new DrawCommand[16];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public ReadOnlySpan<DrawVertex> Vertices => mVertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => mIndices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawCommand> Commands => mCommands.AsSpan(0, CommandCount);

    /// <summary>Counts the times the list was cleared: what was recorded from it stays valid while this is unchanged.</summary>
    public int Generation { get; private set; }

    public void Clear()
    {
        Generation++;
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
    }

    /// <summary>Room for <paramref name="vertices"/> more vertices; returns the index of the first.</summary>
    public Span<DrawVertex> ReserveVertices(int vertices, out int first)
    {
        if (VertexCount + vertices > mVertices.Length)
        {
            Array.Resize(ref mVertices, Math.Max(mVertices.Length * 2, VertexCount + vertices));
        }

        first = VertexCount;
        VertexCount += vertices;
        return mVertices.AsSpan(first, vertices);
    }

    /// <summary>Gives back vertices reserved from <paramref name="first"/> on, when what they belonged to is not drawn.</summary>
    public void TrimVertices(int first) => VertexCount = Math.Min(VertexCount, first);

    /// <summary>Appends triangles (indices relative to <paramref name="baseVertex"/>) under the given state, joining the last command when it matches.</summary>
    public void AddTriangles(ReadOnlySpan<int> indices, int baseVertex, Texture? texture, Material? material, bool clipped, Rect clip, StencilMode stencil, int stencilRef, bool writesColor)
    {
        if (IndexCount + indices.Length > mIndices.Length)
        {
            Array.Resize(ref mIndices, Math.Max(mIndices.Length * 2, IndexCount + indices.Length));
        }

        int start = IndexCount;
        for (int i = 0; i < indices.Length; i++)
        {
            mIndices[start + i] = indices[i] + baseVertex;
        }

        IndexCount += indices.Length;
        if (CommandCount > 0)
        {
            ref var last = ref mCommands[CommandCount - 1];
            if (last.IndexStart + last.IndexCount == start && last.SharesStateWith(texture, material, clipped, clip, stencil, stencilRef, writesColor))
            {
                last = last with { IndexCount = last.IndexCount + indices.Length };
                return;
            }
        }

        if (CommandCount == mCommands.Length)
        {
            Array.Resize(ref mCommands, mCommands.Length * 2);
        }

        mCommands[CommandCount++] = new DrawCommand(texture, material, clipped, clip, stencil, stencilRef, writesColor, start, indices.Length);
    }
}
