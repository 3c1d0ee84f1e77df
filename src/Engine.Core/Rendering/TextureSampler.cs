using System.Numerics;

namespace Engine;

/// <summary>
/// Samples textures on the CPU as the GPU does: texture coordinates with the first row at
/// v = 0, the texture's wrap mode, point or bilinear filtering at pixel centres. A texture
/// without readable pixels samples white, like an unbound sampler.
/// </summary>
public static class TextureSampler
{
    public static Vector4 Sample(Texture? texture, Vector2 uv)
    {
        if (texture is null || !TryGetPixels(texture, out byte[] pixels))
        {
            return Vector4.One;
        }

        int width = texture.Width;
        int height = texture.Height;
        float x = uv.X * width - 0.5f;
        float y = uv.Y * height - 0.5f;
        bool repeat = texture.WrapMode == TextureWrapMode.Repeat;
        if (texture.FilterMode == FilterMode.Point)
        {
            return Fetch(pixels, width, height, (int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f), repeat);
        }

        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        if (fx == 0f && fy == 0f)
        {
            // On a pixel centre, as every one-to-one copy samples: the four weights are 1, 0, 0, 0.
            return Fetch(pixels, width, height, x0, y0, repeat);
        }
        var top = Vector4.Lerp(Fetch(pixels, width, height, x0, y0, repeat), Fetch(pixels, width, height, x0 + 1, y0, repeat), fx);
        var bottom = Vector4.Lerp(Fetch(pixels, width, height, x0, y0 + 1, repeat), Fetch(pixels, width, height, x0 + 1, y0 + 1, repeat), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    /// <summary>The pixel bytes of a texture the CPU can read: a pixel texture's, or a headless render target's.</summary>
    public static bool TryGetPixels(Texture texture, out byte[] pixels)
    {
        switch (texture)
        {
            case Texture2D pixelTexture:
                pixels = pixelTexture.Pixels;
                return true;
            case RenderTexture { NativeHandle: PixelBuffer buffer }:
                pixels = buffer.Rgba;
                return true;
            default:
                pixels = Array.Empty<byte>();
                return false;
        }
    }

    private static Vector4 Fetch(byte[] pixels, int width, int height, int x, int y, bool repeat)
    {
        if (repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        else
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
        }

        int i = (y * width + x) * 4;
        const float k = 1f / 255f;
        return new Vector4(pixels[i] * k, pixels[i + 1] * k, pixels[i + 2] * k, pixels[i + 3] * k);
    }
}
