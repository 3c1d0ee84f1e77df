using Raylib_cs;

namespace Engine.Desktop.UI;

/// <summary>
/// Keeps GPU copies of in-memory textures. Uploading is deferred to the first draw after a
/// change, because the GL context exists only once the window is open and textures are
/// often made before that.
/// </summary>
public sealed unsafe class RaylibTextureBackend : ITextureBackend
{
    /// <summary>Nothing to do now: the renderer compares versions when it draws.</summary>
    public void Upload(Engine.Texture2D texture)
    {
    }

    public void Release(Engine.Texture2D texture)
    {
        if (texture.NativeHandle is GpuTexture gpu)
        {
            if (gpu.IsLive)
            {
                Raylib.UnloadTexture(gpu.Texture);
            }

            texture.NativeHandle = null;
        }
    }

    /// <summary>The GL id of the texture's current pixels, uploading them first when they changed; 0 when it cannot be drawn.</summary>
    public static uint Resolve(Engine.Texture texture)
    {
        if (texture is Engine.RenderTexture target)
        {
            return RaylibGraphicsDevice.EnsureOnGpu(target) && target.NativeHandle is GpuRenderTarget onGpu ? onGpu.ColorTexture : 0u;
        }

        if (texture is not Engine.Texture2D pixels)
        {
            return texture.NativeHandle is GpuTexture { IsLive: true } other ? other.Texture.Id : 0u;
        }

        if (texture.NativeHandle is GpuTexture { IsLive: false })
        {
            // Uploaded under an earlier window: that copy is gone with its context.
            texture.NativeHandle = null;
        }

        if (texture.NativeHandle is GpuTexture gpu && gpu.Version == pixels.Version)
        {
            return gpu.Texture.Id;
        }

        fixed (byte* data = pixels.Pixels)
        {
            if (texture.NativeHandle is GpuTexture stale && stale.Texture.Width == pixels.Width && stale.Texture.Height == pixels.Height)
            {
                Raylib.UpdateTexture(stale.Texture, data);
                stale.Version = pixels.Version;
                return stale.Texture.Id;
            }

            if (texture.NativeHandle is GpuTexture resized)
            {
                Raylib.UnloadTexture(resized.Texture);
            }

            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            RaylibGraphicsDevice.ApplySampling(pixels, uploaded);
            texture.NativeHandle = new GpuTexture(uploaded, pixels.Version);
            return uploaded.Id;
        }
    }

    private sealed class GpuTexture(Raylib_cs.Texture2D texture, int version)
    {
        public Raylib_cs.Texture2D Texture { get; } = texture;

        public int Version { get; set; } = version;

        public bool IsLive => Generation == GpuContext.Generation;

        private int Generation { get; } = GpuContext.Generation;
    }
}
