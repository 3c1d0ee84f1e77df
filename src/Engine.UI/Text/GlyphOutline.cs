namespace Engine.UI;

/// <summary>
/// A glyph's outline in font units (y up): closed contours of TrueType points, each on the
/// curve or a quadratic control point. One instance is refilled glyph after glyph.
/// </summary>
public sealed class GlyphOutline
{
    private float[] mX = new float[64];
    private float[] mY = new float[64];
    private bool[] mOnCurve = new bool[64];
    private int[] mContourEnds = new int[8];

    public int PointCount { get; private set; }

    public int ContourCount { get; private set; }

    public ReadOnlySpan<float> X => mX.AsSpan(0, PointCount);

    public ReadOnlySpan<float> Y => mY.AsSpan(0, PointCount);

    public ReadOnlySpan<bool> OnCurve => mOnCurve.AsSpan(0, PointCount);

    /// <summary>Index one past the last point of each contour.</summary>
    public ReadOnlySpan<int> ContourEnds => mContourEnds.AsSpan(0, ContourCount);

    public void Clear()
    {
        PointCount = 0;
        ContourCount = 0;
    }

    public void AddPoint(float x, float y, bool onCurve)
    {
        if (PointCount == mX.Length)
        {
            Array.Resize(ref mX, PointCount * 2);
            Array.Resize(ref mY, PointCount * 2);
            Array.Resize(ref mOnCurve, PointCount * 2);
        }

        mX[PointCount] = x;
        mY[PointCount] = y;
        mOnCurve[PointCount] = onCurve;
        PointCount++;
    }

    /// <summary>Closes the contour made of the points added since the previous one.</summary>
    public void EndContour()
    {
        int start = ContourCount == 0 ? 0 : mContourEnds[ContourCount - 1];
        if (PointCount == start)
        {
            return;
        }

        if (ContourCount == mContourEnds.Length)
        {
            Array.Resize(ref mContourEnds, ContourCount * 2);
        }

        mContourEnds[ContourCount++] = PointCount;
    }

    /// <summary>Maps the points from <paramref name="first"/> on through a 2 × 2 matrix and an offset (composite glyph parts).</summary>
    internal void Transform(int first, float xx, float xy, float yx, float yy, float dx, float dy)
    {
        for (int i = first; i < PointCount; i++)
        {
            float x = mX[i];
            float y = mY[i];
            mX[i] = x * xx + y * yx + dx;
            mY[i] = x * xy + y * yy + dy;
        }
    }
}
