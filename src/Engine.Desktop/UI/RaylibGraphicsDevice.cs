using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// The graphics device on the window's GPU. Render textures are framebuffers with one colour
/// texture and no depth. Drawing into one uses a projection that puts pixel row 0 at the
/// texture's first row, so a render texture is sampled and read back the same way as a
/// texture made from pixels (no flip anywhere). Every state change flushes raylib's batch first.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private readonly RaylibShaderCache mShaders = new();
    private GlStencil? mStencil;
    private bool mStencilLooked;
    private RenderTexture? mTarget;
    private Matrix4x4 mScreenProjection;
    private Matrix4x4 mScreenModelView;
    private bool mScreenSaved;

    public RaylibGraphicsDevice()
    {
        MaxTextureSize = GlQueries.MaxTextureSize();
    }

    public int MaxTextureSize { get; }

    internal RaylibShaderCache Shaders => mShaders;

    /// <summary>Makes this the engine's graphics device; call once the window is open.</summary>
    public static RaylibGraphicsDevice Install()
    {
        var device = new RaylibGraphicsDevice();
        Graphics.Device = device;
        return device;
    }

    /// <summary>
    /// R8 is colour-renderable in every GL 3.3 core context; the framebuffer check at
    /// creation refuses it where a driver still cannot.
    /// </summary>
    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    public bool CreateRenderTexture(RenderTexture texture, out string error)
    {
        var format = texture.Format == RenderTextureFormat.R8 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        Rlgl.DrawRenderBatchActive();
        uint colour = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1);
        if (colour == 0)
        {
            error = "the GPU refused its texture";
            return false;
        }

        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depthStencil = texture.DepthBufferBits > 0 ? GlDepthStencil.Attach(framebuffer, texture.Width, texture.Height) : 0u;
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            GlDepthStencil.Delete(depthStencil);
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            error = "its framebuffer is not complete on this device";
            return false;
        }

        var target = new GpuRenderTarget(framebuffer, colour, depthStencil, texture.Width, texture.Height, format);
        texture.NativeHandle = target;
        ApplySampling(texture, target.AsTexture());
        ClearTarget(target, Color.Clear);
        error = string.Empty;
        return true;
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (texture.NativeHandle is not GpuRenderTarget target)
        {
            return;
        }

        if (!target.IsLive)
        {
            texture.NativeHandle = null;
            return;
        }

        if (ReferenceEquals(mTarget, texture))
        {
            SetRenderTarget(null);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.UnloadFramebuffer(target.Framebuffer);
        Rlgl.UnloadTexture(target.ColorTexture);
        GlDepthStencil.Delete(target.DepthStencil);
        texture.NativeHandle = null;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        if (target is not null)
        {
            EnsureOnGpu(target);
        }

        Rlgl.DrawRenderBatchActive();
        if (target?.NativeHandle is GpuRenderTarget gpu)
        {
            if (mTarget is null)
            {
                mScreenProjection = Rlgl.GetMatrixProjection();
                mScreenModelView = Rlgl.GetMatrixModelview();
                mScreenSaved = true;
            }

            Rlgl.EnableFramebuffer(gpu.Framebuffer);
            Rlgl.Viewport(0, 0, gpu.Width, gpu.Height);
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, gpu.Width, 0, gpu.Height, 0, 1));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            mTarget = target;
            return;
        }

        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (mScreenSaved)
        {
            Rlgl.SetMatrixProjection(mScreenProjection);
            Rlgl.SetMatrixModelView(mScreenModelView);
        }

        mTarget = null;
    }

    public void Clear(Color color)
    {
        var c = color.ToColor32();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        Rlgl.ClearScreenBuffers();
    }

    public void DrawTriangles(ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        var shader = ShaderResolver.For(settings.Material);
        var program = mShaders.Get(shader, settings.Pass, settings.Material);
        var main = settings.MainTexture ?? settings.Material.MainTexture;
        uint texture = main is null ? 0u : RaylibTextureBackend.Resolve(main);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (settings.Clipped)
        {
            var r = settings.ClipRect;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(r.X), ScissorY(r), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }

        var stencil = settings.Stencil.Enabled || !settings.WritesColor ? Stencil() : null;
        stencil?.Apply(settings.Stencil, settings.WritesColor);
        RaylibShaderCache.Bind(program, settings);
        Submit(vertices, indices, texture != 0u ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.DrawRenderBatchActive();
        RaylibShaderCache.Unbind();
        stencil?.Apply(StencilState.Off, true);
        if (settings.Clipped)
        {
            Rlgl.DisableScissorTest();
        }

        Rlgl.EnableBackfaceCulling();
    }

    public bool ReadPixels(RenderTexture source, Span<byte> rgba)
    {
        if (source.NativeHandle is not GpuRenderTarget target || rgba.Length < target.Width * target.Height * 4)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        byte* pixels = (byte*)Rlgl.ReadTexturePixels(target.ColorTexture, target.Width, target.Height, target.Format);
        if (pixels == null)
        {
            EngineLog.Error("The render texture " + source.Name + " could not be read back from the GPU.");
            return false;
        }

        try
        {
            int count = target.Width * target.Height;
            if (target.Format == PixelFormat.UncompressedGrayscale)
            {
                for (int i = 0; i < count; i++)
                {
                    rgba[i * 4] = pixels[i];
                    rgba[i * 4 + 1] = 0;
                    rgba[i * 4 + 2] = 0;
                    rgba[i * 4 + 3] = 255;
                }
            }
            else
            {
                new ReadOnlySpan<byte>(pixels, count * 4).CopyTo(rgba);
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }

        return true;
    }

    /// <summary>
    /// Sends triangles to raylib's batch with one texture: the texture is set around the mode
    /// change because rlgl's begin resets it, and the batch is checked for room a chunk at a
    /// time. The second texture coordinates travel in the normal.
    /// </summary>
    internal static void Submit(ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, uint texture)
    {
        const int chunk = 96;
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            if (i % chunk == 0)
            {
                Rlgl.CheckRenderBatchLimit(Math.Min(chunk, indices.Length - i));
            }

            for (int k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                SetSecondUv(v.Uv1);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The batch normalises normals: (u, v, z) with z making the length 64 comes out as the
    /// same vector over 64, which the shaders scale back. Coordinates beyond ±45 are clamped.
    /// </summary>
    internal static void SetSecondUv(Vector2 uv)
    {
        const float length = 64f;
        uv = Vector2.Clamp(uv, new Vector2(-45f), new Vector2(45f));
        Rlgl.Normal3f(uv.X, uv.Y, MathF.Sqrt(length * length - uv.LengthSquared()));
    }

    /// <summary>
    /// A target made before the window's device existed holds memory pixels, not a framebuffer,
    /// and one made under an earlier window holds a dead one: it is made again on the GPU (its
    /// contents start cleared). False when it cannot be made.
    /// </summary>
    internal static bool EnsureOnGpu(RenderTexture target)
    {
        if (target.IsCreated && target.NativeHandle is not GpuRenderTarget { IsLive: true })
        {
            target.Release();
            target.NativeHandle = null;
        }

        return target.IsCreated || target.Create();
    }

    internal static void ApplySampling(Engine.Texture texture, Raylib_cs.Texture2D gpu)
    {
        Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    /// <summary>The GL stencil calls, looked up once; none where the library lacks them.</summary>
    private GlStencil? Stencil()
    {
        if (!mStencilLooked)
        {
            mStencilLooked = true;
            mStencil = GlStencil.TryLoad();
        }

        return mStencil;
    }

    /// <summary>The window's scissor counts rows from its bottom; a render target's from its first row, as its pixels do.</summary>
    private int ScissorY(Rect r) => mTarget is null
        ? Raylib.GetRenderHeight() - (int)MathF.Ceiling(r.YMax)
        : (int)MathF.Floor(r.Y);

    private void ClearTarget(GpuRenderTarget target, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        Clear(color);
        if (target.DepthStencil != 0)
        {
            // A new renderbuffer's contents are undefined; the headless target's stencil starts at 0.
            Stencil()?.BeginFrame();
        }

        if (mTarget?.NativeHandle is GpuRenderTarget current)
        {
            Rlgl.EnableFramebuffer(current.Framebuffer);
            Rlgl.Viewport(0, 0, current.Width, current.Height);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }
}
