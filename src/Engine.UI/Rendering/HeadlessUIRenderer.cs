namespace Engine.UI;

/// <summary>One batch as the headless renderer saw it, with the canvas it came from.</summary>
public readonly record struct RecordedBatch(Canvas Canvas, DrawCommand Command)
{
    /// <summary>Triangles over two: the number of quads when the batch holds quads.</summary>
    public int QuadCount => Command.IndexCount / 6;
}

/// <summary>
/// Records what would be drawn: the batches of the last frame in drawing order, so tests can
/// check order, batching and clipping. With a <see cref="Target"/> it also draws them into
/// that render texture through the graphics device, each batch with its material's shader,
/// so tests can check the pixels. Install it with <c>FrameRenderer.Current = new HeadlessUIRenderer()</c>,
/// or call <see cref="Render"/> after a step.
/// </summary>
public sealed class HeadlessUIRenderer : IFrameRenderer
{
    private readonly List<RecordedBatch> mBatches = new();
    private GraphicsVertex[] mVertices = new GraphicsVertex[256];

    public IReadOnlyList<RecordedBatch> Batches => mBatches;

    public int FramesRendered { get; private set; }

    /// <summary>Where the frame is drawn, the size of the screen; none only records.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>What the target is cleared to before each frame.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    public void Render()
    {
        mBatches.Clear();
        var canvases = TextFrame.Build();
        var previous = Graphics.ActiveTarget;
        bool drawing = Target is not null && Graphics.SetRenderTarget(Target);
        if (drawing)
        {
            Graphics.Clear(ClearColor);
            if (Target!.NativeHandle is PixelBuffer buffer)
            {
                buffer.ClearStencil();
            }
        }

        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            var commands = list.Commands;
            if (drawing)
            {
                CopyVertices(list.Vertices);
            }

            for (int i = 0; i < commands.Length; i++)
            {
                mBatches.Add(new RecordedBatch(canvases[c], commands[i]));
                if (drawing)
                {
                    Draw(list, commands[i]);
                }
            }
        }

        if (drawing)
        {
            Graphics.SetRenderTarget(previous);
        }

        FramesRendered++;
    }

    private void CopyVertices(ReadOnlySpan<DrawVertex> vertices)
    {
        if (mVertices.Length < vertices.Length)
        {
            mVertices = new GraphicsVertex[Math.Max(vertices.Length, mVertices.Length * 2)];
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            mVertices[i] = vertices[i].ToGraphicsVertex();
        }
    }

    private void Draw(UIDrawList list, in DrawCommand command)
    {
        var settings = new DrawSettings(
            command.Material ?? UIMaterials.Default,
            0,
            command.Texture,
            null,
            command.Clipped,
            command.ClipRect,
            UIMaterials.StencilOf(command.Stencil, command.StencilRef),
            command.WritesColor);
        Graphics.DrawTriangles(mVertices.AsSpan(0, list.VertexCount), list.Indices.Slice(command.IndexStart, command.IndexCount), settings);
    }
}
