/*
 * Finds the glyph for a code point by searching the font's cmap data in place, without unpacking
 * it. FindCharacterMap chooses one subtable and reports its offset and format; the lookup for that
 * format then reads from mCmap, which must point at a subtable of the same format. Both lookups
 * return 0, the missing glyph, for a code point the map does not cover.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>Character to glyph mapping: cmap formats 4 and 12, and the choice between the file's maps.</summary>
public sealed partial class TrueTypeFont
{
    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        // The file stores twice the segment count. Four parallel arrays follow, one two-byte entry
        // per segment in each.
        int segments = U16(mCmap + 6) / 2;
        if (segments == 0)
        {
            return 0;
        }

        int endCodes = mCmap + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        int startCodes = endCodes + segments * 2 + 2;
        int deltas = startCodes + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        int lo = 0;
        int hi = segments - 1;
        // Finds the first segment whose end code is not below the code point. It stops on the last
        // segment even if that ends too early, so both bounds are checked afterwards.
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
            // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36, and a negative sum
            // comes round to a high index.
            return (codepoint + delta) & 0xFFFF;
        }

        // The offset is in bytes and counts from the position of its own entry, not from the start
        // of the array.
        int glyphAt = rangeAt + rangeOffset + (codepoint - start) * 2;
        if (glyphAt + 2 > mData.Length)
        {
            return 0;
        }

        int glyph = U16(glyphAt);
        // A zero entry means no glyph and must not have the delta added, or it would turn into a
        // real index.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        // Held as long because the count is unsigned 32-bit; with no groups, hi becomes -1 and the
        // loop is skipped.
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
                // Glyphs run in step with the codes: a group starting at code 1000 with glyph 500
                // maps 1003 to 503.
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
            // The first format 12 map wins over any format 4 one, wherever it is listed; format 4
            // is taken only while nothing is chosen. With neither, the result is (-1, 0).
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = offset;
                bestFormat = format;
            }
        }

        return (best, bestFormat);
    }
}
