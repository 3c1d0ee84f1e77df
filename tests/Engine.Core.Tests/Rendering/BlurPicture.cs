namespace Engine.Tests.Rendering;

/// <summary>A picture for blur tests, shared by the headless and the window tests.</summary>
public static class BlurPicture
{
    /// <summary>Colours and alphas that change every pixel, with a hard edge down the middle and a bright dot.</summary>
    public static Texture2D Make(int width, int height)
    {
        var texture = new Texture2D("Picture", width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool left = x < width / 2;
                bool dot = x == width / 4 && y == height / 3;
                texture.SetPixel(x, y, dot
                    ? new Color32(255, 255, 255, 255)
                    : new Color32((byte)(left ? 220 : 20), (byte)(11 * y % 256), (byte)(left ? 30 + 5 * x : 240), (byte)(255 - 6 * y)));
            }
        }

        texture.Apply();
        return texture;
    }
}
