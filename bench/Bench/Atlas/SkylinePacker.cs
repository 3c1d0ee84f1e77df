/// <summary>
/// A bottom-left skyline packer, the comparison for the atlas's guillotine free lists: each
/// rectangle goes where its top ends lowest (then leftmost) on the skyline of what is placed.
/// </summary>
internal sealed class SkylinePacker(int width, int height)
{
    private readonly List<(int X, int Y, int Width)> mSkyline = [(0, 0, width)];

    public int Top { get; private set; }

    /// <summary>The lower-left corner for a width × height rectangle; false when it does not fit.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int bestTop = int.MaxValue, bestX = 0, bestIndex = -1, bestY = 0;
        for (int i = 0; i < mSkyline.Count; i++)
        {
            int left = mSkyline[i].X;
            if (left + w > width)
            {
                break;
            }

            int top = 0, covered = 0;
            for (int k = i; covered < w; k++)
            {
                top = Math.Max(top, mSkyline[k].Y);
                covered = mSkyline[k].X + mSkyline[k].Width - left;
            }

            if (top + h <= height && (top + h < bestTop || (top + h == bestTop && left < bestX)))
            {
                (bestTop, bestX, bestY, bestIndex) = (top + h, left, top, i);
            }
        }

        x = bestX;
        y = bestY;
        if (bestIndex < 0)
        {
            return false;
        }

        Insert(bestIndex, bestX, bestTop, w);
        Top = Math.Max(Top, bestTop);
        return true;
    }

    private void Insert(int index, int x, int y, int w)
    {
        mSkyline.Insert(index, (x, y, w));
        int right = x + w;
        int i = index + 1;
        while (i < mSkyline.Count && mSkyline[i].X < right)
        {
            var s = mSkyline[i];
            int sRight = s.X + s.Width;
            if (sRight <= right)
            {
                mSkyline.RemoveAt(i);
                continue;
            }

            mSkyline[i] = (right, s.Y, sRight - right);
            break;
        }

        for (int k = 0; k + 1 < mSkyline.Count; k++)
        {
            if (mSkyline[k].Y == mSkyline[k + 1].Y)
            {
                mSkyline[k] = (mSkyline[k].X, mSkyline[k].Y, mSkyline[k].Width + mSkyline[k + 1].Width);
                mSkyline.RemoveAt(k + 1);
                k--;
            }
        }
    }
}
