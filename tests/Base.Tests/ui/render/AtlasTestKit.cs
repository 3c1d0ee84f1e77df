/*
 * Builds test textures whose pixels can be predicted and checks atlas pages against them. Pattern
 * paints a texture with PatternPixel, and AssertPlaced calls the same function with the cell
 * offset taken off, so a shifted, flipped or mixed-up copy shows as a mismatch. AssertClear
 * expects fully transparent black.
 */
using Engine;

/// <summary>Textures with a distinct colour per pixel, and page pixels read back, for atlas tests.</summary>
internal static class AtlasTestKit
{
    public static Texture2D Pattern(int width, int height, byte seed = 0)
    {
        var texture = new Texture2D("Pattern" + width + "x" + height, width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, PatternPixel(x, y, seed));
            }
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Red follows x, green follows y and blue the seed; the byte casts wrap. Alpha stays within
    /// 200 to 249, so no pattern pixel equals a cleared one. Pixel (10, 3) with seed 1 has red 71,
    /// green 16 and alpha 213.
    /// </summary>
    public static Color32 PatternPixel(int x, int y, byte seed) => new((byte)(x * 7 + seed), (byte)(y * 5 + 1), (byte)(seed ^ 0x5A), (byte)(200 + ((x + y) % 50)));

    public static string Describe(IEnumerable<IntegerRectangle> areas) => string.Join(" ", areas.Select(a => a.ToString()));

    /// <summary>Checks that the page shows the pattern at the image's place and nothing in its padding.</summary>
    public static void AssertPlaced(Texture2D page, IntegerRectangle cell, int width, int height, byte seed)
    {
        for (int y = cell.y; y < cell.top; y++)
        {
            for (int x = cell.x; x < cell.right; x++)
            {
                // The padding is two pixels on the left and bottom only, which is why the cell is
                // the image size plus 2.
                bool image = x >= cell.x + 2 && y >= cell.y + 2;
                var expected = image ? PatternPixel(x - cell.x - 2, y - cell.y - 2, seed) : new Color32(0, 0, 0, 0);
                Assert.Equal((x, y, expected), (x, y, page.GetPixel(x, y)));
            }
        }

        Assert.Equal((cell.width, cell.height), (width + 2, height + 2));
    }

    public static void AssertClear(Texture2D page, IntegerRectangle area)
    {
        for (int y = area.y; y < area.top; y++)
        {
            for (int x = area.x; x < area.right; x++)
            {
                // The coordinates are part of the compared values so that a failure names the
                // pixel.
                Assert.Equal((x, y, new Color32(0, 0, 0, 0)), (x, y, page.GetPixel(x, y)));
            }
        }
    }
}
