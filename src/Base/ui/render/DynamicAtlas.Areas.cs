/// <summary>The free-area search, the split of a free rectangle around a new cell, and the merge of a released cell.</summary>
public sealed partial class DynamicAtlas
{
    /// <summary>
    /// The cell for an image of <paramref name="width"/> × <paramref name="height"/> pixels
    /// (the image plus padding) and its page; none with index -1 for an image as wide or as
    /// tall as a page. Makes a page when no page has room even after a clean-up.
    /// </summary>
    public IntegerRectangle? InsertArea(int width, int height, out int index)
    {
        // The search only picks a rectangle and leaves the lists as they are; everything below
        // takes that rectangle out of its page's list and puts the unused remainder back.
        var free = FindFreeArea(width, height, out index, out bool exactFit);
        if (free is null)
        {
            return null;
        }

        var manager = DynamicAtlasManager.Instance;
        var areas = mFreeAreasList[index];
        IntegerRectangle cell;
        if (exactFit)
        {
            cell = manager.AllocateRectangle(free.x, free.y, free.width, free.height);
        }
        else
        {
            int cellWidth = width + mPadding;
            int cellHeight = height + mPadding;
            // A fresh page comes back without a size test, so image plus padding can exceed it: a
            // 510 wide image with padding 4 asks for 514, and a 512 wide rectangle gives 512. The
            // clamp keeps the cell inside the free rectangle.
            cell = manager.AllocateRectangle(free.x, free.y, Math.Min(cellWidth, free.width), Math.Min(cellHeight, free.height));
            // Decides which leftover strip gets the corner beyond the cell. For a 30 × 20 cell in
            // a free 100 × 100 at (0, 0), true leaves 70 × 20 on the right and 100 × 80 on top;
            // false leaves 70 × 100 and 30 × 80. Either way the strips never overlap.
            bool topFirstSplit = mTopFirst
                ? cell.x <= mOffset || cell.width >= free.width
                : !(cell.y <= mOffset || cell.height >= free.height);
            int rightWidth = free.right - cell.right;
            int topHeight = free.top - cell.top;
            // A cell that fills the free rectangle in one direction leaves no strip there, so
            // empty rectangles are not listed.
            if (rightWidth >= 1)
            {
                areas.Add(manager.AllocateRectangle(cell.right, cell.y, rightWidth, topFirstSplit ? cell.height : free.height));
            }

            if (topHeight >= 1)
            {
                areas.Add(manager.AllocateRectangle(free.x, cell.top, topFirstSplit ? free.width : cell.width, topHeight));
            }
        }

        // The free rectangle leaves the list before it is released, and only after its last field
        // has been read.
        areas.Remove(free);
        manager.ReleaseRectangle(free);
        return cell;
    }

    /// <summary>
    /// Searches the pages in order, then retries after a clean-up, and makes a page only when
    /// cleaning yields nothing.
    /// </summary>
    private IntegerRectangle? FindFreeArea(int width, int height, out int index, out bool exactFit)
    {
        int cellWidth = width + mPadding;
        int cellHeight = height + mPadding;
        while (true)
        {
            index = -1;
            exactFit = false;
            // Tested on the image without padding, and before any clean-up or new page, since a
            // new page is returned below without checking that the image fits.
            if (width >= mWidth || height >= mHeight)
            {
                return null;
            }

            IntegerRectangle? best = null;
            for (int page = 0; page < mFreeAreasList.Count; page++)
            {
                var areas = mFreeAreasList[page];
                bool fitted = false;
                for (int i = 0; i < areas.Count; i++)
                {
                    var area = areas[i];
                    if (area.width == cellWidth && area.height == cellHeight)
                    {
                        index = page;
                        exactFit = true;
                        return area;
                    }

                    if (area.width < cellWidth || area.height < cellHeight)
                    {
                        continue;
                    }

                    index = page;
                    fitted = true;
                    // An area no larger than the best in both directions replaces it. Otherwise
                    // one dimension decides: with mTopFirst a 200 × 40 area beats a 100 × 50 one,
                    // being lower.
                    if (best is null || (best.width >= area.width && best.height >= area.height))
                    {
                        best = area;
                    }
                    else if (mTopFirst)
                    {
                        if (area.height == best.height)
                        {
                            return area;
                        }

                        if (area.height < best.height)
                        {
                            best = area;
                        }
                    }
                    else
                    {
                        if (area.width == best.width)
                        {
                            return area;
                        }

                        if (area.width < best.width)
                        {
                            best = area;
                        }
                    }
                }

                // The first page with room wins, so an exact fit on a later page is not looked
                // for.
                if (fitted)
                {
                    break;
                }
            }

            if (best is not null)
            {
                return best;
            }

            if (Clean() > 0)
            {
                continue;
            }

            // Relies on the new page being last in the list with a free rectangle at position 0.
            // exactFit stays false, so the caller clamps and splits it.
            CreateNewPage();
            index = mFreeAreasList.Count - 1;
            return mFreeAreasList[index][0];
        }
    }

    /// <summary>Joins the cell with free neighbours that share a whole edge with it, again and again, then lists what is left.</summary>
    private void MergeFreeArea(int page, IntegerRectangle cell)
    {
        var manager = DynamicAtlasManager.Instance;
        var areas = mFreeAreasList[page];
        int x = cell.x;
        int y = cell.y;
        int w = cell.width;
        int h = cell.height;
        bool merged = true;
        // Each join removes one entry and restarts the scan, because the grown rectangle may now
        // match an area passed over before. A 30 × 20 cell at (0, 0) first takes the 70 × 20 strip
        // on its right, and only then, 100 wide, the 100 × 80 area above.
        while (merged)
        {
            merged = false;
            for (int i = 0; i < areas.Count; i++)
            {
                var r = areas[i];
                if (x + w == r.x && y == r.y && h == r.height)
                {
                    w += r.width;
                }
                else if (x == r.x && y + h == r.y && w == r.width)
                {
                    h += r.height;
                }
                else if (x == r.right && y == r.y && h == r.height)
                {
                    x = r.x;
                    w += r.width;
                }
                else if (x == r.x && w == r.width && r.top == y)
                {
                    y = r.y;
                    h += r.height;
                }
                else
                {
                    continue;
                }

                areas.RemoveAt(i);
                manager.ReleaseRectangle(r);
                merged = true;
                break;
            }
        }

        // The cell object itself becomes the free entry, so the caller must not release it or go
        // on using it as an occupied cell.
        cell.x = x;
        cell.y = y;
        cell.width = w;
        cell.height = h;
        areas.Add(cell);
    }
}
