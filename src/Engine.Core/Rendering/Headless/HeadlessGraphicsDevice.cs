namespace Engine;

/// <summary>
/// The graphics device without a GPU: every render target is a <see cref="PixelBuffer"/>
/// and draws really fill it through the passes' CPU stages, so blits, atlases and effects
/// can be checked by their pixels. Draws into the window (no target) have nowhere to go and
/// are dropped, unless a window buffer is given.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    private readonly SoftwareRasterizer mRasterizer = new();
    private PixelBuffer? mCurrent;

    public HeadlessGraphicsDevice(int maxTextureSize = 8192)
    {
        MaxTextureSize = maxTextureSize;
    }

    public int MaxTextureSize { get; }

    /// <summary>What draws into the window fill; none drops them.</summary>
    public PixelBuffer? WindowBuffer { get; set; }

    /// <summary>Triangle draws so far, for tests that count draw calls.</summary>
    public int DrawCalls { get; private set; }

    public bool SupportsRenderTextureFormat(RenderTextureFormat format) => true;

    public bool CreateRenderTexture(RenderTexture texture, out string error)
    {
        texture.NativeHandle = new PixelBuffer(texture.Width, texture.Height, texture.Format == RenderTextureFormat.R8);
        if (texture.Format == RenderTextureFormat.R8)
        {
            ((PixelBuffer)texture.NativeHandle).Clear(Color.Clear);
        }

        error = string.Empty;
        return true;
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        if (ReferenceEquals(mCurrent, texture.NativeHandle))
        {
            mCurrent = WindowBuffer;
        }

        texture.NativeHandle = null;
    }

    public void SetRenderTarget(RenderTexture? target) => mCurrent = target is null ? WindowBuffer : target.NativeHandle as PixelBuffer;

    public void Clear(Color color) => mCurrent?.Clear(color);

    public void DrawTriangles(ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        DrawCalls++;
        if (mCurrent is null)
        {
            return;
        }

        mRasterizer.Draw(mCurrent, vertices, indices, settings, ShaderResolver.For(settings.Material));
    }

    /// <summary>Draws into a buffer that is not a render target (a window buffer a test holds), the current target left as it is.</summary>
    public void DrawTriangles(PixelBuffer target, ReadOnlySpan<GraphicsVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        DrawCalls++;
        mRasterizer.Draw(target, vertices, indices, settings, ShaderResolver.For(settings.Material));
    }

    public bool ReadPixels(RenderTexture source, Span<byte> rgba)
    {
        if (source.NativeHandle is not PixelBuffer buffer || rgba.Length < buffer.Rgba.Length)
        {
            return false;
        }

        buffer.Rgba.CopyTo(rgba);
        return true;
    }
}
