using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A brute-force distance transform on the CPU: a glyph's texels are inside at coverage 0.5
/// and above, and each cell pixel takes the exact distance from where it falls on the glyph
/// to the nearest texel centre on the other side, half a texel short of it (the edge),
/// encoded as 0.5 + distance / (2 × padding) in bytes.
/// </summary>
internal static class SdfReference
{
    public static byte[] Field(Texture2D font, CharacterInfo glyph, Rect area, float scale, int padding)
    {
        int gx = (int)MathF.Round(glyph.UvTopLeft.X * font.Width);
        int gy = (int)MathF.Round(glyph.UvTopLeft.Y * font.Height);
        int w = glyph.GlyphWidth, h = glyph.GlyphHeight;
        var inside = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                inside[y * w + x] = font.Pixels[((gy + y) * font.Width + gx + x) * 4 + 3] >= 128;
            }
        }

        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && inside[y * w + x];

        int size = (int)area.Width;
        var result = new byte[size * size];
        float spread = padding;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Where the pixel centre falls on the glyph, in texels from its top-left corner.
                var s = (new Vector2(px + 0.5f, py + 0.5f) - new Vector2(size / 2f)) / scale + new Vector2(w / 2f, h / 2f);
                bool self = At((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y));
                float best = spread / scale + 0.5f;
                int reach = (int)MathF.Ceiling(best) + 1;
                int cx = (int)MathF.Floor(s.X), cy = (int)MathF.Floor(s.Y);
                for (int ty = cy - reach; ty <= cy + reach; ty++)
                {
                    for (int tx = cx - reach; tx <= cx + reach; tx++)
                    {
                        if (At(tx, ty) != self)
                        {
                            best = MathF.Min(best, Vector2.Distance(s, new Vector2(tx + 0.5f, ty + 0.5f)));
                        }
                    }
                }

                float distance = (MathF.Min(best, spread / scale + 0.5f) - 0.5f) * scale;
                float value = Math.Clamp(0.5f + (self ? distance : -distance) / (2f * spread), 0f, 1f);
                result[py * size + px] = (byte)MathF.Round(value * 255f);
            }
        }

        return result;
    }
}
