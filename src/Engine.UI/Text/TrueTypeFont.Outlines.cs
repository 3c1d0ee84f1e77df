/*
 * Reads a glyph's contours out of the font data into a GlyphOutline, in font units. GetOutline is
 * the entry: it clears the outline and calls AppendGlyph, which finds the data through TryLocate
 * and hands it to AppendSimple or AppendComposite. A composite calls AppendGlyph again for each
 * component, so the parts gather in one outline and are transformed as they arrive. Bounds are
 * largely left to the array and span accesses, whose exceptions GetOutline turns into an empty
 * outline.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>Glyph outlines: the loca and glyf tables, simple and composite glyphs.</summary>
public sealed partial class TrueTypeFont
{
    /// <summary>Fills <paramref name="outline"/> with the glyph's contours; empty for a blank or damaged glyph.</summary>
    public void GetOutline(int glyph, GlyphOutline outline)
    {
        outline.Clear();
        try
        {
            AppendGlyph(glyph, outline, 0);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            // Points read before the failure are dropped, so a caller does not get half a glyph.
            outline.Clear();
        }
    }

    /// <summary>
    /// Adds to what the outline already holds, which lets composites build up part by part. A
    /// negative contour count marks a composite; past MaxCompositeDepth it adds nothing, which also
    /// ends a glyph that contains itself.
    /// </summary>
    private void AppendGlyph(int glyph, GlyphOutline outline, int depth)
    {
        // Ten bytes is the glyph header: the contour count and four bounding-box values.
        if (!TryLocate(glyph, out int offset, out int length) || length < 10)
        {
            return;
        }

        int contours = I16(offset);
        if (contours >= 0)
        {
            AppendSimple(offset, contours, outline);
        }
        else if (depth < MaxCompositeDepth)
        {
            AppendComposite(offset + 10, outline, depth);
        }
    }

    private void AppendSimple(int offset, int contours, GlyphOutline outline)
    {
        const byte OnCurve = 1, XShort = 2, YShort = 4, Repeat = 8, XSame = 16, YSame = 32;
        var data = mData.AsSpan();
        int ends = offset + 10;
        // Each entry holds the index of a contour's last point, so the final entry plus one is the
        // number of points.
        int pointCount = contours == 0 ? 0 : U16(ends + (contours - 1) * 2) + 1;
        int instructions = U16(ends + contours * 2);
        int flagsAt = ends + contours * 2 + 2 + instructions;

        // First pass: walk the flags to find where the x and y arrays start.
        int p = flagsAt;
        int xBytes = 0;
        for (int i = 0; i < pointCount;)
        {
            byte flag = data[p++];
            int count = 1;
            if ((flag & Repeat) != 0)
            {
                count += data[p++];
            }

            // A short x takes one byte, an unchanged x none, any other two. A two-byte flag
            // repeated 3 times covers 4 points and adds 8 bytes.
            int size = (flag & XShort) != 0 ? 1 : (flag & XSame) != 0 ? 0 : 2;
            xBytes += size * count;
            i += count;
        }

        int xAt = p;
        int yAt = p + xBytes;
        int first = outline.PointCount;
        int x = 0;
        int y = 0;
        int contour = 0;
        int nextEnd = contours == 0 ? -1 : U16(ends);
        // Second pass: the flags are read again, now with xAt and yAt advancing through their own
        // arrays alongside.
        p = flagsAt;
        int repeatLeft = 0;
        byte current = 0;
        for (int i = 0; i < pointCount; i++)
        {
            if (repeatLeft > 0)
            {
                repeatLeft--;
            }
            else
            {
                current = data[p++];
                if ((current & Repeat) != 0)
                {
                    repeatLeft = data[p++];
                }
            }

            // Coordinates are stored as differences from the previous point, so x and y accumulate
            // across the whole glyph and are not reset at a new contour.
            x += ReadDelta(data, ref xAt, current, XShort, XSame);
            y += ReadDelta(data, ref yAt, current, YShort, YSame);
            outline.AddPoint(x, y, (current & OnCurve) != 0);
            if (i == nextEnd)
            {
                outline.EndContour();
                contour++;
                // Once the contours run out, -1 matches no point index.
                nextEnd = contour < contours ? U16(ends + contour * 2) : -1;
            }
        }

        if (outline.PointCount - first != pointCount)
        {
            // Caught in GetOutline, which empties the whole outline, including composite parts
            // already added.
            throw new InvalidDataException("glyph point count mismatch");
        }
    }

    /// <summary>
    /// The meaning of sameBit depends on shortBit. With a one-byte value it is the sign, so a byte
    /// of 5 is +5 when set and -5 when clear; without one it means no change, and no bytes are
    /// read.
    /// </summary>
    private static int ReadDelta(ReadOnlySpan<byte> data, ref int at, byte flag, byte shortBit, byte sameBit)
    {
        if ((flag & shortBit) != 0)
        {
            int value = data[at++];
            return (flag & sameBit) != 0 ? value : -value;
        }

        if ((flag & sameBit) != 0)
        {
            return 0;
        }

        int delta = BinaryPrimitives.ReadInt16BigEndian(data[at..]);
        at += 2;
        return delta;
    }

    /// <summary>
    /// Reads component records one after another. Each record's length depends on its flags, so at
    /// must move past every optional field or the next record is misread.
    /// </summary>
    private void AppendComposite(int at, GlyphOutline outline, int depth)
    {
        const int ArgWords = 1, ArgsAreXY = 2, HasScale = 8, MoreComponents = 0x20, HasXYScale = 0x40, HasTwoByTwo = 0x80;
        int flags;
        do
        {
            flags = U16(at);
            int component = U16(at + 2);
            at += 4;
            float dx;
            float dy;
            if ((flags & ArgWords) != 0)
            {
                dx = I16(at);
                dy = I16(at + 2);
                at += 4;
            }
            else
            {
                dx = (sbyte)mData[at];
                dy = (sbyte)mData[at + 1];
                at += 2;
            }

            if ((flags & ArgsAreXY) == 0)
            {
                // Point-matched placement is rare in practice; the part is placed unshifted.
                dx = 0f;
                dy = 0f;
            }

            // Starts as the identity; at most one of the three scale forms is read, and a single
            // scale applies to both axes.
            float xx = 1f, xy = 0f, yx = 0f, yy = 1f;
            if ((flags & HasScale) != 0)
            {
                xx = yy = F2Dot14(at);
                at += 2;
            }
            else if ((flags & HasXYScale) != 0)
            {
                xx = F2Dot14(at);
                yy = F2Dot14(at + 2);
                at += 4;
            }
            else if ((flags & HasTwoByTwo) != 0)
            {
                xx = F2Dot14(at);
                xy = F2Dot14(at + 2);
                yx = F2Dot14(at + 4);
                yy = F2Dot14(at + 6);
                at += 8;
            }

            // Marks where this component's points begin, so that the transform leaves the earlier
            // components alone. Nested components have been placed by the time AppendGlyph
            // returns, so this transform applies on top of theirs.
            int first = outline.PointCount;
            AppendGlyph(component, outline, depth + 1);
            outline.Transform(first, xx, xy, yx, yy, dx, dy);
        }
        while ((flags & MoreComponents) != 0);
    }

    /// <summary>
    /// A glyph's data runs from its own loca entry to the next one's, so no length is stored.
    /// </summary>
    private bool TryLocate(int glyph, out int offset, out int length)
    {
        offset = 0;
        length = 0;
        // The unsigned comparison rejects negative indices as well.
        if ((uint)glyph >= (uint)GlyphCount)
        {
            return false;
        }

        long start;
        long end;
        if (mLongLoca)
        {
            start = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(mLoca + glyph * 4));
            end = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(mLoca + glyph * 4 + 4));
        }
        else
        {
            // The short table stores half the offset: an entry of 50 means byte 100.
            start = U16(mLoca + glyph * 2) * 2L;
            end = U16(mLoca + glyph * 2 + 2) * 2L;
        }

        // Equal offsets are how a blank glyph, such as a space, is stored; reversed or overlong
        // ranges are treated the same way.
        if (end <= start || end > mGlyfLength)
        {
            return false;
        }

        offset = mGlyf + (int)start;
        length = (int)(end - start);
        return true;
    }
}
