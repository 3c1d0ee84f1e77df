using Engine;

/// <summary>A saved window image or a piece of art, read back for pixel checks.</summary>
internal sealed class Screenshot(DecodedImage image)
{
    public static Screenshot Load(string path) => new(PngDecoder.Decode(File.ReadAllBytes(path)));

    /// <summary>One of the client's built-in textures, as it ships beside the executable.</summary>
    public static Screenshot BuiltinTexture(string name) =>
        Load(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Textures", name + ".png"));

    /// <summary>Keeps the pictures that exist in the test output folder for a person to look at.</summary>
    public static void KeepForReview(params string[] shots)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        foreach (string shot in shots.Where(File.Exists))
        {
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color32 this[int x, int y]
    {
        get
        {
            int i = (y * image.Width + x) * 4;
            return new Color32(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
        }
    }

    /// <summary>Whether the window shows <paramref name="art"/> at (x, y); the art may be drawn at a fraction of its size.</summary>
    public bool Shows(Screenshot art, int x, int y, int tolerance = 8)
    {
        var (expected, actual) = (art.AtWindowPoint(this, x, y), this[x, y]);
        return Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
    }

    /// <summary>
    /// Pixels in the rectangle that are much brighter than <paramref name="background"/> there:
    /// light text drawn over the art.
    /// </summary>
    public int BrighterPixels(Screenshot background, int left, int top, int right, int bottom, int margin = 80)
    {
        int count = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (Brightness(this[x, y]) - Brightness(background.AtWindowPoint(this, x, y)) > margin)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static int Brightness(Color32 c) => (c.R + c.G + c.B) / 3;

    private Color32 AtWindowPoint(Screenshot window, int x, int y) => this[x * Width / window.Width, y * Height / window.Height];
}
