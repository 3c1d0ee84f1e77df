namespace Engine.Desktop.UI;

/// <summary>What the GPU keeps for a render texture: its framebuffer and its colour texture.</summary>
internal sealed class GpuRenderTarget(uint framebuffer, uint colorTexture, uint depthStencil, int width, int height, Raylib_cs.PixelFormat format)
{
    public uint Framebuffer { get; } = framebuffer;

    private int Generation { get; } = GpuContext.Generation;

    /// <summary>Whether it was made under the window open now (see <see cref="GpuContext"/>).</summary>
    public bool IsLive => Generation == GpuContext.Generation;

    public uint ColorTexture { get; } = colorTexture;

    /// <summary>The depth-stencil renderbuffer; 0 for a colour-only target.</summary>
    public uint DepthStencil { get; } = depthStencil;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Raylib_cs.PixelFormat Format { get; } = format;

    public Raylib_cs.Texture2D AsTexture() => new() { Id = ColorTexture, Width = Width, Height = Height, Mipmaps = 1, Format = Format };
}
