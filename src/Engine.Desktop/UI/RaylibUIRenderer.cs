using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Draws the UI canvases in sorting order with rlgl: one texture bind and one triangle run
/// per batch of the draw lists, scissor rectangles for rectangle masks and the stencil buffer
/// for stencil masks, each change flushing raylib's own batch first. Each batch draws with its
/// material's shader and properties (the default UI material when it has none); a change of
/// material flushes and binds the next. Install it once the window is open: <c>RaylibUIRenderer.Install()</c>.
/// </summary>
public sealed class RaylibUIRenderer : IFrameRenderer, ICameraRenderer
{
    /// <summary>Indices (whole triangles) checked against raylib's batch room at once.</summary>
    private const int ChunkIndices = 96;

    private readonly RaylibShaderCache mShaders;
    private GlStencil? mStencil;
    private bool mStencilLooked;
    private Material? mBound;
    private System.Numerics.Vector2? mTargetScale;

    private RaylibUIRenderer(RaylibShaderCache shaders)
    {
        mShaders = shaders;
    }

    /// <summary>Batches drawn in the last frame.</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Makes this the window's renderer, the GPU the graphics device and the texture backend; returns the renderer.</summary>
    public static RaylibUIRenderer Install()
    {
        var device = RaylibGraphicsDevice.Install();
        var renderer = new RaylibUIRenderer(device.Shaders);
        Engine.Texture2D.Backend = new RaylibTextureBackend();
        FrameRenderer.Current = renderer;
        return renderer;
    }

    public void Render() => BatchesLastFrame = DrawItems(FrameDrawLists.BuildItems());

    /// <summary>
    /// Draws what the camera sees into its target: the screen's pixels spread over the whole
    /// target, cleared to the camera's background. Stencil masks clip only in a target made
    /// with a depth-stencil buffer (<see cref="RenderTexture.DepthBufferBits"/> above 0).
    /// </summary>
    public bool RenderCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        var previous = Graphics.ActiveTarget;
        if (target is null || !Graphics.SetRenderTarget(target))
        {
            return false;
        }

        Graphics.Clear(camera.BackgroundColor);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, Screen.Width, 0, Screen.Height, 0, 1));
        mTargetScale = new System.Numerics.Vector2((float)target.Width / Math.Max(1, Screen.Width), (float)target.Height / Math.Max(1, Screen.Height));
        try
        {
            DrawItems(FrameDrawLists.BuildItems(camera));
        }
        finally
        {
            mTargetScale = null;
            Graphics.SetRenderTarget(previous);
        }

        return true;
    }

    private int DrawItems(IReadOnlyList<FrameDraw> items)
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

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        mBound = null;
        mStencil?.BeginFrame();
        var state = new DrawState(false, default, StencilMode.Off, 0, true);
        int batches = 0;
        for (int n = 0; n < items.Count; n++)
        {
            if (items[n].Drawable is { } renderer)
            {
                state = ResetState(state);
                renderer.Draw(System.Numerics.Vector2.One);
                Rlgl.DisableBackfaceCulling();
                batches++;
                continue;
            }

            var list = items[n].List!;
            var commands = list.Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                state = Draw(list, commands[i], state);
                batches++;
            }
        }

        Rlgl.DrawRenderBatchActive();
        ResetState(state);
        mStencil?.EndFrame();
        RaylibShaderCache.Unbind();
        Rlgl.EnableBackfaceCulling();
        return batches;
    }

    /// <summary>Scissor and stencil off, no material bound: what a scene renderer's draw starts from.</summary>
    private DrawState ResetState(DrawState state)
    {
        Rlgl.DrawRenderBatchActive();
        if (state.Clipped)
        {
            Rlgl.DisableScissorTest();
        }

        if (state.Stencil != StencilMode.Off)
        {
            mStencil?.Apply(StencilMode.Off, 0, true);
        }

        mBound = null;
        return new DrawState(false, default, StencilMode.Off, 0, true);
    }

    private DrawState Draw(UIDrawList list, in DrawCommand command, DrawState state)
    {
        if (command.Clipped != state.Clipped || (command.Clipped && command.ClipRect != state.Clip))
        {
            Rlgl.DrawRenderBatchActive();
            if (command.Clipped)
            {
                Scissor(command.ClipRect);
            }
            else
            {
                Rlgl.DisableScissorTest();
            }

            state = state with { Clipped = command.Clipped, Clip = command.ClipRect };
        }

        if (mStencil is not null && (command.Stencil != state.Stencil || command.StencilRef != state.StencilRef || command.WritesColor != state.WritesColor))
        {
            Rlgl.DrawRenderBatchActive();
            mStencil.Apply(command.Stencil, command.StencilRef, command.WritesColor);
            state = state with { Stencil = command.Stencil, StencilRef = command.StencilRef, WritesColor = command.WritesColor };
        }

        var material = command.Material ?? UIMaterials.Default;
        var program = mShaders.Get(ShaderResolver.For(material), 0, material);
        var settings = new DrawSettings(material, 0, command.Texture);

        // Extra samplers belong to raylib's current batch and are dropped when it is drawn, so
        // a shader with them is bound again for every command.
        if (!ReferenceEquals(material, mBound) || program.HasExtraTextures)
        {
            Rlgl.DrawRenderBatchActive();
            RaylibShaderCache.Bind(program, settings);
            mBound = material;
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
        var uv1 = default(System.Numerics.Vector2);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (i % ChunkIndices == 0)
            {
                // Room for a chunk of triangles at once: a full raylib batch is drawn and
                // restarted with the same texture and mode, and the colour state survives it.
                if (Rlgl.CheckRenderBatchLimit(Math.Min(ChunkIndices, indices.Length - i)) && program.HasExtraTextures)
                {
                    RaylibShaderCache.Bind(program, settings);
                }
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

                // The second texture coordinates ride in the normal, which the batch keeps per vertex.
                if ((i == 0 && k == 0) || v.Uv1 != uv1)
                {
                    uv1 = v.Uv1;
                    RaylibGraphicsDevice.SetSecondUv(uv1);
                }

                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        return state;
    }

    /// <summary>The window's scissor counts rows from its bottom; a render target's from its first row, as its pixels do.</summary>
    private void Scissor(Rect r)
    {
        Rlgl.EnableScissorTest();
        if (mTargetScale is { } scale)
        {
            Rlgl.Scissor((int)MathF.Floor(r.X * scale.X), (int)MathF.Floor(r.Y * scale.Y), (int)MathF.Ceiling(r.Width * scale.X), (int)MathF.Ceiling(r.Height * scale.Y));
            return;
        }

        float dpi = Raylib.GetRenderHeight() / (float)Math.Max(1, Screen.Height);
        Rlgl.Scissor((int)MathF.Floor(r.X * dpi), (int)(Raylib.GetRenderHeight() - MathF.Ceiling(r.YMax * dpi)), (int)MathF.Ceiling(r.Width * dpi), (int)MathF.Ceiling(r.Height * dpi));
    }

    private readonly record struct DrawState(bool Clipped, Rect Clip, StencilMode Stencil, int StencilRef, bool WritesColor);
}
