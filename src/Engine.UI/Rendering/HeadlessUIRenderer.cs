using System.Numerics;

namespace Engine.UI;

/// <summary>One batch as the headless renderer saw it, with the canvas it came from.</summary>
public readonly record struct RecordedBatch(Canvas Canvas, DrawCommand Command)
{
    /// <summary>Triangles over two: the number of quads when the batch holds quads.</summary>
    public int QuadCount => Command.IndexCount / 6;
}

/// <summary>
/// Records what would be drawn: the batches of the last frame in drawing order and the order
/// of canvases and scene renderers, so tests can check order, batching and clipping. With a
/// <see cref="Target"/> it also draws them into that render texture through the graphics
/// device, each batch with its material's shader, so tests can check the pixels; cameras with
/// a target draw into it the same way. Install it with <c>FrameRenderer.Current = new HeadlessUIRenderer()</c>,
/// or call <see cref="Render"/> after a step.
/// </summary>
public sealed class HeadlessUIRenderer : IFrameRenderer, ICameraRenderer
{
    private readonly List<RecordedBatch> mBatches = new();
    private readonly List<FrameItem> mItems = new();
    private GraphicsVertex[] mVertices = new GraphicsVertex[256];

    public IReadOnlyList<RecordedBatch> Batches => mBatches;

    /// <summary>Canvases and scene renderers of the last frame, in drawing order.</summary>
    public IReadOnlyList<FrameItem> Items => mItems;

    public int FramesRendered { get; private set; }

    /// <summary>Where the frame is drawn, the size of the screen; none only records.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>What the target is cleared to before each frame.</summary>
    public Color ClearColor { get; set; } = Color.Clear;

    public void Render()
    {
        Draw(FrameOrder.Build(), Target, ClearColor);
        FramesRendered++;
    }

    public bool RenderCamera(Camera camera)
    {
        if (camera.TargetTexture is null)
        {
            return false;
        }

        return Draw(FrameOrder.Build(camera), camera.TargetTexture, camera.BackgroundColor);
    }

    private bool Draw(IReadOnlyList<FrameItem> items, RenderTexture? target, Color clear)
    {
        mBatches.Clear();
        mItems.Clear();
        var previous = Graphics.ActiveTarget;
        bool drawing = target is not null && Graphics.SetRenderTarget(target);
        if (drawing)
        {
            Graphics.Clear(clear);
            if (target!.NativeHandle is PixelBuffer buffer)
            {
                buffer.ClearStencil();
            }
        }

        var scale = target is null ? Vector2.One : new Vector2((float)target.Width / Math.Max(1, Screen.Width), (float)target.Height / Math.Max(1, Screen.Height));
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            mItems.Add(item);
            if (item.Renderer is not null)
            {
                if (drawing)
                {
                    item.Renderer.Draw(scale);
                }

                continue;
            }

            var canvas = item.Canvas!;
            var list = canvas.DrawList;
            var commands = list.Commands;
            if (drawing)
            {
                CopyVertices(list.Vertices, scale);
            }

            for (int i = 0; i < commands.Length; i++)
            {
                mBatches.Add(new RecordedBatch(canvas, commands[i]));
                if (drawing)
                {
                    DrawCommand(list, commands[i], scale);
                }
            }
        }

        if (drawing)
        {
            Graphics.SetRenderTarget(previous);
        }

        return drawing;
    }

    private void CopyVertices(ReadOnlySpan<DrawVertex> vertices, Vector2 scale)
    {
        if (mVertices.Length < vertices.Length)
        {
            mVertices = new GraphicsVertex[Math.Max(vertices.Length, mVertices.Length * 2)];
        }

        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i].ToGraphicsVertex();
            v.Position *= scale;
            mVertices[i] = v;
        }
    }

    private void DrawCommand(UIDrawList list, in DrawCommand command, Vector2 scale) =>
        Graphics.DrawTriangles(mVertices.AsSpan(0, list.VertexCount), list.Indices.Slice(command.IndexStart, command.IndexCount), command.ToSettings(scale, command.Stencil, command.WritesColor));
}
