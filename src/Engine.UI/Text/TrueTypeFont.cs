using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Reads what text needs from a TrueType file, without a native library: metrics (head, hhea,
/// maxp, hmtx), character to glyph mapping (cmap formats 4 and 12), outlines (loca, glyf,
/// simple and composite glyphs) and pair kerning (kern format 0, when present). Reading a
/// glyph allocates nothing; a glyph whose data is damaged reads as empty.
/// </summary>
public sealed class TrueTypeFont
{
    private const int MaxCompositeDepth = 8;

    private readonly byte[] mData;
    private readonly int mLoca;
    private readonly int mGlyf;
    private readonly int mGlyfLength;
    private readonly int mHmtx;
    private readonly int mMetricCount;
    private readonly bool mLongLoca;
    private readonly int mCmap;
    private readonly int mCmapFormat;
    private readonly int mKernPairs;
    private readonly int mKernPairCount;

    private TrueTypeFont(byte[] data)
    {
        mData = data;
        int head = RequireTable("head");
        int hhea = RequireTable("hhea");
        int maxp = RequireTable("maxp");
        mHmtx = RequireTable("hmtx");
        mLoca = RequireTable("loca");
        mGlyf = RequireTable("glyf", out mGlyfLength);
        int cmap = RequireTable("cmap");

        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0)
        {
            throw new AssetFormatException("font head table has no units per em");
        }

        mLongLoca = I16(head + 50) != 0;
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        mMetricCount = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        if (mMetricCount == 0 || mMetricCount > GlyphCount)
        {
            throw new AssetFormatException("font hhea table has a bad metric count");
        }

        (mCmap, mCmapFormat) = FindCharacterMap(cmap);
        if (mCmap < 0)
        {
            throw new AssetFormatException("font has no Unicode character map of format 4 or 12");
        }

        (mKernPairs, mKernPairCount) = FindKerning();
    }

    public int UnitsPerEm { get; }

    /// <summary>Top of the tallest glyphs above the baseline, in font units.</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the deepest glyphs, negative below the baseline, in font units.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    public bool HasKerning => mKernPairCount > 0;

    /// <summary>Checks the tables text needs; throws <see cref="AssetFormatException"/> for a file that lacks them.</summary>
    public static TrueTypeFont Parse(byte[] data)
    {
        try
        {
            return new TrueTypeFont(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new AssetFormatException("font table is truncated");
        }
    }

    /// <summary>The glyph of a Unicode code point; 0 (the missing-glyph box) when the font has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        return mCmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
    }

    public int GetAdvanceWidth(int glyph)
    {
        int metric = Math.Min(ClampGlyph(glyph), mMetricCount - 1);
        return U16(mHmtx + metric * 4);
    }

    public int GetLeftSideBearing(int glyph)
    {
        glyph = ClampGlyph(glyph);
        return glyph < mMetricCount
            ? I16(mHmtx + glyph * 4 + 2)
            : I16(mHmtx + mMetricCount * 4 + (glyph - mMetricCount) * 2);
    }

    /// <summary>The glyph's bounding box from its header in font units; false for a glyph without outline (a space).</summary>
    public bool TryGetGlyphBounds(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if (!TryLocate(glyph, out int offset, out int length) || length < 10)
        {
            return false;
        }

        xMin = I16(offset + 2);
        yMin = I16(offset + 4);
        xMax = I16(offset + 6);
        yMax = I16(offset + 8);
        return true;
    }

    /// <summary>The kerning adjustment between two glyphs in font units; 0 without a kern table.</summary>
    public int GetKerning(int left, int right)
    {
        uint key = ((uint)left << 16) | (uint)right;
        int lo = 0;
        int hi = mKernPairCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = mKernPairs + mid * 6;
            uint pair = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at));
            if (pair == key)
            {
                return I16(at + 4);
            }

            if (pair < key)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return 0;
    }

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
            outline.Clear();
        }
    }

    private void AppendGlyph(int glyph, GlyphOutline outline, int depth)
    {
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

            x += ReadDelta(data, ref xAt, current, XShort, XSame);
            y += ReadDelta(data, ref yAt, current, YShort, YSame);
            outline.AddPoint(x, y, (current & OnCurve) != 0);
            if (i == nextEnd)
            {
                outline.EndContour();
                contour++;
                nextEnd = contour < contours ? U16(ends + contour * 2) : -1;
            }
        }

        if (outline.PointCount - first != pointCount)
        {
            throw new InvalidDataException("glyph point count mismatch");
        }
    }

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

            int first = outline.PointCount;
            AppendGlyph(component, outline, depth + 1);
            outline.Transform(first, xx, xy, yx, yy, dx, dy);
        }
        while ((flags & MoreComponents) != 0);
    }

    private bool TryLocate(int glyph, out int offset, out int length)
    {
        offset = 0;
        length = 0;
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
            start = U16(mLoca + glyph * 2) * 2L;
            end = U16(mLoca + glyph * 2 + 2) * 2L;
        }

        if (end <= start || end > mGlyfLength)
        {
            return false;
        }

        offset = mGlyf + (int)start;
        length = (int)(end - start);
        return true;
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        int segments = U16(mCmap + 6) / 2;
        if (segments == 0)
        {
            return 0;
        }

        int endCodes = mCmap + 14;
        int startCodes = endCodes + segments * 2 + 2;
        int deltas = startCodes + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        int lo = 0;
        int hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(endCodes + mid * 2) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int start = U16(startCodes + lo * 2);
        if (codepoint < start || codepoint > U16(endCodes + lo * 2))
        {
            return 0;
        }

        int delta = I16(deltas + lo * 2);
        int rangeAt = rangeOffsets + lo * 2;
        int rangeOffset = U16(rangeAt);
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }

        int glyphAt = rangeAt + rangeOffset + (codepoint - start) * 2;
        if (glyphAt + 2 > mData.Length)
        {
            return 0;
        }

        int glyph = U16(glyphAt);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(mCmap + 12));
        long lo = 0;
        long hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) >> 1;
            int at = mCmap + 16 + (int)mid * 12;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at));
            uint end = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at + 4));
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(at + 8)) + ((uint)codepoint - start);
                return glyph < GlyphCount ? (int)glyph : 0;
            }
        }

        return 0;
    }

    /// <summary>Picks a full-repertoire map (format 12) over a basic-plane one (format 4), Unicode encodings only.</summary>
    private (int Offset, int Format) FindCharacterMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1;
        int bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(record);
            int encoding = U16(record + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(record + 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 4 > mData.Length)
            {
                continue;
            }

            int format = U16(offset);
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }

        return (best, bestFormat);
    }

    private (int Pairs, int Count) FindKerning()
    {
        if (!TryFindTable("kern", out int kern, out _) || U16(kern) != 0 || U16(kern + 2) == 0)
        {
            return (0, 0);
        }

        int sub = kern + 4;
        int format = mData[sub + 4];
        int coverage = mData[sub + 5];
        bool horizontal = (coverage & 1) != 0 && (coverage & 4) == 0;
        if (format != 0 || !horizontal)
        {
            return (0, 0);
        }

        int pairs = U16(sub + 6);
        int start = sub + 14;
        return start + pairs * 6 <= mData.Length ? (start, pairs) : (0, 0);
    }

    private int RequireTable(string tag) => RequireTable(tag, out _);

    private int RequireTable(string tag, out int length) =>
        TryFindTable(tag, out int offset, out length) ? offset : throw new AssetFormatException($"font has no {tag} table");

    private bool TryFindTable(string tag, out int offset, out int length)
    {
        uint wanted = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int tables = U16(4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + i * 16;
            if (BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(record)) == wanted)
            {
                offset = (int)BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(record + 8));
                length = (int)BinaryPrimitives.ReadUInt32BigEndian(mData.AsSpan(record + 12));
                if (offset < 0 || length < 0 || (long)offset + length > mData.Length)
                {
                    throw new AssetFormatException($"font {tag} table runs past the end of the file");
                }

                return true;
            }
        }

        offset = 0;
        length = 0;
        return false;
    }

    private int ClampGlyph(int glyph) => (uint)glyph < (uint)GlyphCount ? glyph : 0;

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(mData.AsSpan(at));

    private int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(mData.AsSpan(at));

    private float F2Dot14(int at) => I16(at) / 16384f;
}
