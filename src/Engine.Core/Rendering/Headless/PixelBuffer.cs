namespace Engine;

/// <summary>
/// The memory a headless render target draws into: RGBA bytes, the row at texture
/// coordinate 0 first, and a stencil byte per pixel. A one-channel target keeps green and
/// blue at 0 and alpha at 255, as the GPU reads such a target back.
/// </summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height, bool singleChannel)
    {
        Width = width;
        Height = height;
        SingleChannel = singleChannel;
        Rgba = new byte[width * height * 4];
        Stencil = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool SingleChannel { get; }

    public byte[] Rgba { get; }

    public byte[] Stencil { get; }

    public void Clear(Color color)
    {
        var c = color.ToColor32();
        if (SingleChannel)
        {
            c = new Color32(c.R, 0, 0, 255);
        }

        for (int i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = c.R;
            Rgba[i + 1] = c.G;
            Rgba[i + 2] = c.B;
            Rgba[i + 3] = c.A;
        }
    }

    public void ClearStencil() => Array.Clear(Stencil);
}
