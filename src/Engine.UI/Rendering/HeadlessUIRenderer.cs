namespace Engine.UI;

/// <summary>One batch as the headless renderer saw it, with the canvas it came from.</summary>
public readonly record struct RecordedBatch(Canvas Canvas, DrawCommand Command)
{
    /// <summary>Triangles over two: the number of quads when the batch holds quads.</summary>
    public int QuadCount => Command.IndexCount / 6;
}

/// <summary>
/// Draws nothing and records what would be drawn: the batches of the last frame in drawing
/// order, so tests can check order, batching and clipping. Install it with
/// <c>FrameRenderer.Current = new HeadlessUIRenderer()</c>, or call <see cref="Render"/> after a step.
/// </summary>
public sealed class HeadlessUIRenderer : IFrameRenderer
{
    private readonly List<RecordedBatch> mBatches = new();

    public IReadOnlyList<RecordedBatch> Batches => mBatches;

    public int FramesRendered { get; private set; }

    public void Render()
    {
        mBatches.Clear();
        var canvases = TextFrame.Build();
        for (int c = 0; c < canvases.Count; c++)
        {
            var commands = canvases[c].DrawList.Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                mBatches.Add(new RecordedBatch(canvases[c], commands[i]));
            }
        }

        FramesRendered++;
    }
}
