using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the UI canvases in sorting order with rlgl: one texture bind and one triangle run
/// per batch of the draw lists, scissor rectangles for rectangle masks and the stencil buffer
/// for stencil masks, each change flushing raylib's own batch first. Materials draw with the
/// default shader. Install it once the window is open: <c>RaylibUIRenderer.Install()</c>.
/// </summary>
public sealed class RaylibUIRenderer : IFrameRenderer
{
    /// <summary>Indices (whole triangles) checked against raylib's batch room at once.</summary>
    private const int ChunkIndices = 96;

    private GlStencil? mStencil;
    private bool mStencilLooked;

    /// <summary>Batches drawn in the last frame.</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Makes this the window's renderer and the texture backend; returns the renderer.</summary>
    public static RaylibUIRenderer Install()
    {
        var renderer = new RaylibUIRenderer();
        Engine.Texture2D.Backend = new RaylibTextureBackend();
        FrameRenderer.Current = renderer;
        return renderer;
    }

    public void Render()
    {
        if (!mStencilLooked)
        {
            mStencilLooked = true;
            mStencil = GlStencil.TryLoad();
            if (mStencil is null)
            {
                EngineLog.Warning("The GL stencil calls were not found: stencil masks will not clip.");
            }
        }

        var lists = FrameDrawLists.Build();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        mStencil?.BeginFrame();
        var state = new DrawState(false, default, StencilMode.Off, 0, true);
        int batches = 0;
        for (int c = 0; c < lists.Count; c++)
        {
            var list = lists[c];
            var commands = list.Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                state = Draw(list, commands[i], state);
                batches++;
            }
        }

        Rlgl.DrawRenderBatchActive();
        if (state.Clipped)
        {
            Raylib.EndScissorMode();
        }

        mStencil?.EndFrame();
        Rlgl.EnableBackfaceCulling();
        BatchesLastFrame = batches;
    }

    private DrawState Draw(UIDrawList list, in DrawCommand command, DrawState state)
    {
        if (command.Clipped != state.Clipped || (command.Clipped && command.ClipRect != state.Clip))
        {
            // Scissor calls flush raylib's batch themselves.
            if (command.Clipped)
            {
                var r = command.ClipRect;
                Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            else
            {
                Raylib.EndScissorMode();
            }

            state = state with { Clipped = command.Clipped, Clip = command.ClipRect };
        }

        if (mStencil is not null && (command.Stencil != state.Stencil || command.StencilRef != state.StencilRef || command.WritesColor != state.WritesColor))
        {
            Rlgl.DrawRenderBatchActive();
            mStencil.Apply(command.Stencil, command.StencilRef, command.WritesColor);
            state = state with { Stencil = command.Stencil, StencilRef = command.StencilRef, WritesColor = command.WritesColor };
        }

        uint resolved = command.Texture is null ? 0u : RaylibTextureBackend.Resolve(command.Texture);
        uint texture = resolved != 0u ? resolved : Rlgl.GetTextureIdDefault();

        // rlgl's begin resets the texture of a draw whose mode changes, and a texture change opens a
        // draw in the default (quads) mode: texture, mode, texture again leaves a triangle draw
        // with this texture in every case.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        var vertices = list.Vertices;
        var indices = list.Indices.Slice(command.IndexStart, command.IndexCount);
        var colour = default(Color32);
        bool colourSet = false;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (i % ChunkIndices == 0)
            {
                // Room for a chunk of triangles at once: a full raylib batch is drawn and
                // restarted with the same texture and mode, and the colour state survives it.
                Rlgl.CheckRenderBatchLimit(Math.Min(ChunkIndices, indices.Length - i));
            }

            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                if (!colourSet || v.Color != colour)
                {
                    colour = v.Color;
                    colourSet = true;
                    Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                }

                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        return state;
    }

    private readonly record struct DrawState(bool Clipped, Rect Clip, StencilMode Stencil, int StencilRef, bool WritesColor);
}
