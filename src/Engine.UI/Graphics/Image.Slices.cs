namespace Engine.UI;

/// <summary>The sliced and tiled meshes.</summary>
public partial class Image
{
    /// <summary>
    /// Nine quads: the border (left, bottom, right, top, in sprite pixels) keeps its size;
    /// when the rectangle is smaller than the borders, they shrink in proportion.
    /// </summary>
    private static void BuildSliced(UIMesh mesh, Rect rect, Sprite sprite, Color32 color, bool fillCenter)
    {
        var border = sprite.Border;
        float scaleX = BorderScale(rect.Width, border.X + border.Z);
        float scaleY = BorderScale(rect.Height, border.Y + border.W);
        Span<float> xs = stackalloc float[] { rect.XMin, rect.XMin + border.X * scaleX, rect.XMax - border.Z * scaleX, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.YMin, rect.YMin + border.Y * scaleY, rect.YMax - border.W * scaleY, rect.YMax };
        var uv = sprite.UvRect;
        float texW = sprite.Texture.Width;
        float texH = sprite.Texture.Height;
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + border.X / texW, uv.XMax - border.Z / texW, uv.XMax };

        // Texture rows run top down: the bottom of the rectangle samples the bottom of the sprite.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - border.Y / texH, uv.YMin + border.W / texH, uv.YMin };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !fillCenter)
                {
                    continue;
                }

                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                var quad = new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]);
                var quadUv = new Rect(us[x], vs[y + 1], us[x + 1] - us[x], vs[y] - vs[y + 1]);
                mesh.AddQuad(quad, quadUv, color);
            }
        }
    }

    private static float BorderScale(float size, float borders) => borders > size && borders > 0f ? size / borders : 1f;

    /// <summary>The sprite repeated at its size from the bottom left; the last row and column are cut, with their texture coordinates.</summary>
    private static void BuildTiled(UIMesh mesh, Rect rect, Sprite sprite, Color32 color)
    {
        float tileW = sprite.Rect.Width;
        float tileH = sprite.Rect.Height;
        var uv = sprite.UvRect;
        int columns = (int)MathF.Ceiling(rect.Width / tileW);
        int rows = (int)MathF.Ceiling(rect.Height / tileH);
        if (columns <= 0 || rows <= 0)
        {
            return;
        }

        if ((long)columns * rows > MaxTiles)
        {
            // Too many tiles to be worth drawing one by one: stretch instead of stalling the frame.
            mesh.AddQuad(rect, uv, color);
            return;
        }

        for (int row = 0; row < rows; row++)
        {
            float y0 = rect.YMin + row * tileH;
            float h = MathF.Min(tileH, rect.YMax - y0);
            for (int column = 0; column < columns; column++)
            {
                float x0 = rect.XMin + column * tileW;
                float w = MathF.Min(tileW, rect.XMax - x0);
                float fx = w / tileW;
                float fy = h / tileH;

                // A cut tile keeps its bottom-left part of the sprite.
                var quadUv = new Rect(uv.XMin, uv.YMax - uv.Height * fy, uv.Width * fx, uv.Height * fy);
                mesh.AddQuad(new Rect(x0, y0, w, h), quadUv, color);
            }
        }
    }
}
