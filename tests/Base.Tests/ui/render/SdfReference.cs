using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A brute-force distance transform on the CPU: a glyph's texels are inside at coverage 0.5
/// and above, and each cell pixel takes the exact distance from where it falls on the glyph
/// to the nearest texel centre on the other side, short of it by how far the edge lies from
/// that centre (|coverage - 0.5| texels; its own texel's, if partly covered, is a candidate
/// too), encoded as 0.5 + distance / (2 × padding) in bytes.
/// </summary>
internal static class SdfReference
{
    public static byte[] Field(Texture2D font, CharacterInfo glyph, Rect area, float scale, int padding)
    {
        int gx = (int)MathF.Round(glyph.UvTopLeft.X * font.Width);
        int gy = (int)MathF.Round(glyph.UvTopLeft.Y * font.Height);
        int w = glyph.GlyphWidth, h = glyph.GlyphHeight;
        var coverage = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                coverage[y * w + x] = font.Pixels[((gy + y) * font.Width + gx + x) * 4 + 3] / 255f;
            }
        }

        float At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h ? coverage[y * w + x] : 0f;

        int size = (int)area.Width;
        var result = new byte[size * size];
        float spread = padding;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Where the pixel centre falls on the glyph, in texels from its top-left corner.
                var s = (new Vector2(px + 0.5f, py + 0.5f) - new Vector2(size / 2f)) / scale + new Vector2(w / 2f, h / 2f);
                // Its own coverage between texel centres, as the GPU's filtering reads it.
                float fx = s.X - 0.5f, fy = s.Y - 0.5f;
                int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
                float tx0 = fx - ix, ty0 = fy - iy;
                float own = (At(ix, iy) * (1 - tx0) + At(ix + 1, iy) * tx0) * (1 - ty0) + (At(ix, iy + 1) * (1 - tx0) + At(ix + 1, iy + 1) * tx0) * ty0;
                bool self = own >= 0.5f;
                float cap = spread / scale;
                float best = own > 0f && own < 1f ? MathF.Abs(own - 0.5f) : cap;
                int reach = (int)MathF.Ceiling(cap) + 2;
                int cx = (int)MathF.Floor(s.X), cy = (int)MathF.Floor(s.Y);
                for (int ty = cy - reach; ty <= cy + reach; ty++)
                {
                    for (int tx = cx - reach; tx <= cx + reach; tx++)
                    {
                        float other = At(tx, ty);
                        if (other >= 0.5f != self)
                        {
                            best = MathF.Min(best, Vector2.Distance(s, new Vector2(tx + 0.5f, ty + 0.5f)) - MathF.Abs(other - 0.5f));
                        }
                    }
                }

                float distance = MathF.Max(MathF.Min(best, cap), 0f) * scale;
                float value = Math.Clamp(0.5f + (self ? distance : -distance) / (2f * spread), 0f, 1f);
                result[py * size + px] = (byte)MathF.Round(value * 255f);
            }
        }

        return result;
    }
}
