using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Reads what text needs from a TrueType file, without a native library: metrics (head, hhea,
/// maxp, hmtx), character to glyph mapping (cmap formats 4 and 12), outlines (loca, glyf,
/// simple and composite glyphs) and pair kerning (kern format 0, when present). Reading a
/// glyph allocates nothing; a glyph whose data is damaged reads as empty.
/// </summary>
public sealed partial class TrueTypeFont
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
