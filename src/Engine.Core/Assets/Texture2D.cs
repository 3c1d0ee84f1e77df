namespace Engine;

/// <summary>
/// A texture made from pixels kept in memory: 8-bit RGBA, rows from the top down. Changes
/// reach the GPU when <see cref="Apply"/> is called.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int mWidth;
    private readonly int mHeight;

    public Texture2D(string name, int width, int height, byte[]? rgbaPixels = null)
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        if (rgbaPixels is not null && rgbaPixels.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel array does not match the size.", nameof(rgbaPixels));
        }

        mWidth = width;
        mHeight = height;
        Pixels = rgbaPixels ?? new byte[width * height * 4];
    }

    /// <summary>The backend that uploads textures; set by the host at start-up.</summary>
    public static ITextureBackend? Backend { get; set; }

    public override int Width => mWidth;

    public override int Height => mHeight;

    /// <summary>RGBA bytes, <see cref="Width"/> × 4 per row, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Goes up by one at every <see cref="Apply"/>, so a backend can tell stale uploads.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG file's bytes; throws <see cref="AssetFormatException"/> when they are not one.</summary>
    public static Texture2D FromPng(string name, ReadOnlySpan<byte> png)
    {
        var image = PngDecoder.Decode(png);
        return new Texture2D(name, image.Width, image.Height, image.Pixels);
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = PixelIndex(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        int i = PixelIndex(x, y);
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
    }

    /// <summary>Hands the pixels to the graphics backend.</summary>
    public void Apply()
    {
        Version++;
        Backend?.Upload(this);
    }

    protected override void OnRelease() => Backend?.Release(this);

    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)mWidth || (uint)y >= (uint)mHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "The pixel is outside the texture.");
        }

        return (y * mWidth + x) * 4;
    }
}
