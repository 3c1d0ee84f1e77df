namespace Engine.UI;

/// <summary>
/// Turns an outline into anti-aliased coverage: quadratic curves are flattened into lines,
/// each line adds its signed area to an accumulation buffer, and a running sum along each
/// row gives the covered fraction of every pixel (non-zero winding, exact area coverage).
/// The buffers are kept and grow only for larger glyphs.
/// </summary>
public sealed class GlyphRasterizer
{
    /// <summary>Empty pixels around the glyph, so bilinear sampling never bleeds in a neighbour.</summary>
    public const int Padding = 1;

    private float[] mAccumulation = new float[1024];
    private byte[] mCoverage = new byte[1024];
    private int mWidth;
    private int mHeight;

    public int Width => mWidth;

    public int Height => mHeight;

    /// <summary>The last glyph's coverage, <see cref="Width"/> bytes per row, top row first.</summary>
    public ReadOnlySpan<byte> Coverage => mCoverage.AsSpan(0, mWidth * mHeight);

    /// <summary>Pixels from the glyph origin to the bitmap's left edge.</summary>
    public int Left { get; private set; }

    /// <summary>Pixels from the baseline up to the bitmap's top edge.</summary>
    public int Top { get; private set; }

    /// <summary>Rasterises <paramref name="outline"/> at <paramref name="scale"/> pixels per font unit; false when it has nothing to draw.</summary>
    public bool Rasterize(GlyphOutline outline, float scale)
    {
        mWidth = 0;
        mHeight = 0;
        if (outline.PointCount == 0 || scale <= 0f)
        {
            return false;
        }

        var xs = outline.X;
        var ys = outline.Y;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < xs.Length; i++)
        {
            xMin = MathF.Min(xMin, xs[i]);
            xMax = MathF.Max(xMax, xs[i]);
            yMin = MathF.Min(yMin, ys[i]);
            yMax = MathF.Max(yMax, ys[i]);
        }

        int left = (int)MathF.Floor(xMin * scale) - Padding;
        int top = (int)MathF.Ceiling(yMax * scale) + Padding;
        int width = (int)MathF.Ceiling(xMax * scale) - left + Padding + 1;
        int height = top - (int)MathF.Floor(yMin * scale) + Padding;
        if (width <= 0 || height <= 0 || (long)width * height > 4096 * 4096)
        {
            return false;
        }

        Prepare(width, height);
        Left = left;
        Top = top;
        var ends = outline.ContourEnds;
        int start = 0;
        for (int c = 0; c < ends.Length; c++)
        {
            DrawContour(xs, ys, outline.OnCurve, start, ends[c], scale);
            start = ends[c];
        }

        Resolve();
        return true;
    }

    private void Prepare(int width, int height)
    {
        int size = width * height;
        if (mAccumulation.Length < size + 2)
        {
            mAccumulation = new float[size + 2];
            mCoverage = new byte[size];
        }

        Array.Clear(mAccumulation, 0, size + 2);
        mWidth = width;
        mHeight = height;
    }

    /// <summary>Walks one closed contour: off-curve points pair up with on-curve ones, real or implied midpoints.</summary>
    private void DrawContour(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<bool> on, int start, int end, float scale)
    {
        int count = end - start;
        if (count < 2)
        {
            return;
        }

        // Start at an on-curve point, or at the midpoint of the first two control points.
        int first = -1;
        for (int i = start; i < end; i++)
        {
            if (on[i])
            {
                first = i;
                break;
            }
        }

        float sx, sy;
        int offset;
        if (first >= 0)
        {
            sx = X(xs[first], scale);
            sy = Y(ys[first], scale);
            offset = first - start + 1;
        }
        else
        {
            sx = (X(xs[start], scale) + X(xs[start + 1], scale)) * 0.5f;
            sy = (Y(ys[start], scale) + Y(ys[start + 1], scale)) * 0.5f;
            offset = 1;
        }

        float px = sx, py = sy;
        bool hasControl = false;
        float cx = 0f, cy = 0f;
        for (int k = 0; k < count; k++)
        {
            int i = start + (offset + k) % count;
            float x = X(xs[i], scale);
            float y = Y(ys[i], scale);
            if (on[i])
            {
                if (hasControl)
                {
                    Quad(px, py, cx, cy, x, y);
                    hasControl = false;
                }
                else
                {
                    Line(px, py, x, y);
                }

                px = x;
                py = y;
            }
            else
            {
                if (hasControl)
                {
                    float mx = (cx + x) * 0.5f;
                    float my = (cy + y) * 0.5f;
                    Quad(px, py, cx, cy, mx, my);
                    px = mx;
                    py = my;
                }

                cx = x;
                cy = y;
                hasControl = true;
            }
        }

        if (hasControl)
        {
            Quad(px, py, cx, cy, sx, sy);
        }
        else
        {
            Line(px, py, sx, sy);
        }
    }

    private float X(float x, float scale) => x * scale - Left;

    private float Y(float y, float scale) => Top - y * scale;

    private void Quad(float x0, float y0, float x1, float y1, float x2, float y2)
    {
        float devX = x0 - 2f * x1 + x2;
        float devY = y0 - 2f * y1 + y2;
        float dev = devX * devX + devY * devY;
        if (dev < 0.333f)
        {
            Line(x0, y0, x2, y2);
            return;
        }

        int steps = 1 + (int)MathF.Sqrt(MathF.Sqrt(3f * dev));
        float px = x0, py = y0;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            float u = 1f - t;
            float x = u * u * x0 + 2f * u * t * x1 + t * t * x2;
            float y = u * u * y0 + 2f * u * t * y1 + t * t * y2;
            Line(px, py, x, y);
            px = x;
            py = y;
        }
    }

    /// <summary>Adds a line's signed coverage: each row it crosses gets the area to the right of it, split over the pixels it passes.</summary>
    private void Line(float x0, float y0, float x1, float y1)
    {
        if (MathF.Abs(y0 - y1) <= 1e-6f)
        {
            return;
        }

        float dir = 1f;
        if (y0 > y1)
        {
            dir = -1f;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }

        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int rowStart = (int)MathF.Max(0f, y0);
        if (y0 < 0f)
        {
            x -= y0 * dxdy;
        }

        int rowEnd = Math.Min(mHeight, (int)MathF.Ceiling(y1));
        var acc = mAccumulation;
        for (int row = rowStart; row < rowEnd; row++)
        {
            int line = row * mWidth;
            float dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xNext);
            float xb = MathF.Max(x, xNext);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xai < 0 || xbi > mWidth)
            {
                x = xNext;
                continue;
            }

            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (x + xNext) - xaFloor;
                acc[line + xai] += d - d * xmf;
                acc[line + xai + 1] += d * xmf;
            }
            else
            {
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1f - xaf) * (1f - xaf);
                float xbf = xb - xbCeil + 1f;
                float am = 0.5f * s * xbf * xbf;
                acc[line + xai] += d * a0;
                if (xbi == xai + 2)
                {
                    acc[line + xai + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - xaf);
                    acc[line + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++)
                    {
                        acc[line + xi] += d * s;
                    }

                    float a2 = a1 + (xbi - xai - 3) * s;
                    acc[line + xbi - 1] += d * (1f - a2 - am);
                }

                acc[line + xbi] += d * am;
            }

            x = xNext;
        }
    }

    private void Resolve()
    {
        float sum = 0f;
        int size = mWidth * mHeight;
        var acc = mAccumulation;
        var coverage = mCoverage;
        for (int i = 0; i < size; i++)
        {
            sum += acc[i];
            float a = MathF.Min(MathF.Abs(sum), 1f);
            coverage[i] = (byte)(a * 255f + 0.5f);
        }
    }
}
