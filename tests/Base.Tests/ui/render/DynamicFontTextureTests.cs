/*
 * Tests the glyph texture that DynamicFontTexture divides into equal cells, each holding one
 * distance field under a caller's key. Draw takes a cell, renders the glyph and rewrites the
 * passed record with its new corners; GetCharInfo reads only keys marked in use, and ReuseCharInfo
 * marks a stored key again. ResetUsage clears the marks without erasing, which makes cells open to
 * eviction. The tests check this bookkeeping first, then the corners and pixels of drawn glyphs.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Cells, usage marks and eviction of the distance-field glyph texture, and its pixels from the headless device.</summary>
public sealed class DynamicFontTextureTests : TextWidgetFixture
{
    /// <summary>
    /// A cell takes the rectangle plus padding on both sides, so 1024 / (32 + 2 * 4) gives 25 per
    /// row. Id 26 is column 1 of row 1, and its drawing area starts at 40 + 4 = 44 both ways.
    /// CellRect leaves the padding out.
    /// </summary>
    [Theory]
    [InlineData(1024, 32, 4, 26, 25, 625, 44, 44)]
    [InlineData(1024, 32, 4, 0, 25, 625, 4, 4)]
    [InlineData(1024, 32, 4, 624, 25, 625, 964, 964)]
    [InlineData(1024, 32, 4, 25, 25, 625, 4, 44)]
    [InlineData(256, 60, 2, 3, 4, 16, 194, 2)]
    [InlineData(256, 60, 2, 5, 4, 16, 66, 66)]
    [InlineData(64, 64, 0, 0, 1, 1, 0, 0)]
    public void Cells_lie_in_rows_from_the_first_with_their_padding(int size, int rect, int padding, int id, int perRow, int all, int x, int y)
    {
        var sdf = new DynamicFontTexture(size, rect, padding, 1f);

        Assert.Equal((perRow, all), (sdf.RectCount, sdf.AllRectCount));
        Assert.Equal(new Rect(x, y, rect, rect), sdf.CellRect(id));
    }

    /// <summary>
    /// With no cells at all, both the search and the draw must answer false.
    /// </summary>
    [Fact]
    public void A_texture_too_small_for_one_cell_has_no_cell_to_give()
    {
        var sdf = new DynamicFontTexture(100, 120, 2, 1f);
        var info = Glyph('A');

        Assert.Equal(0, sdf.AllRectCount);
        Assert.False(sdf.FindRect(out _));
        Assert.False(sdf.Draw(Font, ref info, 1));
    }

    /// <summary>
    /// Scripts over a texture of four cells: "D k" draws key k, "U k" revives it, "G k" reads
    /// it, "R" resets the usage marks, "A" forgets everything, "Z n" resizes to n. Each step's
    /// result is T or F ("-" for steps without one), then the cell each drawn key sits in.
    /// </summary>
    [Theory]
    [InlineData("D1 D1 G1", "T T T", "1:0")]
    [InlineData("D1 R G1 U1 G1", "T - F T T", "1:0")]
    [InlineData("D1 R D1 G1", "T - T T", "1:0")]
    [InlineData("D1 D2 D3 D4 D5 G5", "T T T T F F", "1:0 2:1 3:2 4:3")]
    [InlineData("D1 D2 D3 D4 R D5 U4 G4 U1 G1", "T T T T - T F F T T", "1:0 2:1 3:2 5:3")]
    [InlineData("D1 D2 D3 D4 R U1 U4 D5 D6 D7", "T T T T - T T T T F", "1:0 4:3 5:1 6:2")]
    [InlineData("D1 D2 D3 D4 R U4 D5 D6", "T T T T - T T T", "3:2 4:3 5:0 6:1")]
    [InlineData("D1 A U1 G1 D2", "T - F F T", "2:0")]
    [InlineData("D0 D1 U0 G0", "T T T T", "0:0 1:1")]
    [InlineData("D1 D2 Z40 U1 G2 D3", "T T - F F T", "3:0")]
    [InlineData("D7 D8 R G7 G8 D9 U8", "T T - F F T F", "7:0 9:1")]
    public void Cells_are_taken_round_robin_and_revived_or_evicted_by_usage(string script, string results, string cells)
    {
        // Cells of 16 + 2 * 2 = 20 pixels give two per row and four in all. The search for a free
        // cell begins at the one taken last: after D1 to D4 and R, D5 takes cell 3 and evicts key
        // 4, so U4 fails while U1 still succeeds.
        var sdf = new DynamicFontTexture(40, 16, 2, 1f);
        var glyph = Glyph('A');
        var outcome = new List<string>();
        var drawnAt = new Dictionary<ulong, int>();
        foreach (var step in script.Split(' '))
        {
            // Steps without a number parse as 0 and ignore it; 0 is also a valid key, as the D0
            // script shows.
            ulong key = step.Length > 1 ? ulong.Parse(step[1..]) : 0;
            switch (step[0])
            {
                case 'D':
                    // Draw overwrites the record with corners in the new texture, so each step
                    // starts from a copy of the untouched source glyph.
                    var info = glyph;
                    bool drawn = sdf.Draw(Font, ref info, key);
                    outcome.Add(drawn ? "T" : "F");
                    // Only a key's first draw is noted. Drawing a stored key again takes no new
                    // cell, so CurrentId may then belong to another key.
                    if (drawn && !drawnAt.ContainsKey(key))
                    {
                        drawnAt[key] = sdf.CurrentId;
                    }

                    break;
                case 'U':
                    outcome.Add(sdf.ReuseCharInfo(key) ? "T" : "F");
                    break;
                case 'G':
                    outcome.Add(sdf.GetCharInfo(key, out _) ? "T" : "F");
                    break;
                case 'R':
                    sdf.ResetUsage();
                    outcome.Add("-");
                    break;
                case 'A':
                    sdf.ResetAllCache();
                    drawnAt.Clear();
                    outcome.Add("-");
                    break;
                case 'Z':
                    sdf.Resize((int)key);
                    // Resizing forgets every glyph, even when the size stays the same as in the
                    // Z40 script, and cells are handed out from 0 again.
                    drawnAt.Clear();
                    outcome.Add("-");
                    break;
            }
        }

        Assert.Equal(results, string.Join(" ", outcome));
        // Clears the marks so that the final check depends on what is stored, not on what is in
        // use. ReuseCharInfo succeeds for surviving keys and fails for evicted ones, which drop
        // out of the list.
        sdf.ResetUsage();
        var stored = drawnAt.Where(p => sdf.ReuseCharInfo(p.Key)).Select(p => p.Key + ":" + p.Value);
        Assert.Equal(cells, string.Join(" ", stored));
        Assert.Empty(Log.Messages(LogSeverity.Error));
    }

    /// <summary>
    /// Draw answers true for a stored key but does not fill in the passed record. The caller has to
    /// fetch the stored corners with GetCharInfo; here the record of 'B' stays as it was, and key
    /// 42 still holds 'A'.
    /// </summary>
    [Fact]
    public void Drawing_a_stored_key_again_draws_nothing_and_leaves_the_record_alone()
    {
        var sdf = new DynamicFontTexture(128, 32, 4, 1f);
        var first = Glyph('A');
        Assert.True(sdf.Draw(Font, ref first, 42));
        var device = (HeadlessGraphicsDevice)Graphics.Device;
        int draws = device.DrawCalls;
        var again = Glyph('B');

        Assert.True(sdf.Draw(Font, ref again, 42));

        Assert.Equal(draws, device.DrawCalls);
        Assert.Equal(Glyph('B'), again);
        Assert.True(sdf.GetCharInfo(42, out var stored));
        Assert.Equal(first, stored);
    }

    /// <summary>
    /// Key 5 is stored but unmarked, and key 6 was never drawn. Reading treats both alike and
    /// leaves no stale corners in the output.
    /// </summary>
    [Fact]
    public void Reading_a_key_not_in_use_gives_an_all_zero_record()
    {
        var sdf = new DynamicFontTexture(128, 32, 4, 1f);
        var info = Glyph('A');
        sdf.Draw(Font, ref info, 5);
        sdf.ResetUsage();

        Assert.False(sdf.GetCharInfo(5, out var stored));
        Assert.Equal(default, stored);
        Assert.False(sdf.GetCharInfo(6, out stored));
        Assert.Equal(default, stored);
    }

    [Fact]
    public void The_texture_is_one_channel_named_by_its_size_and_published_to_shaders()
    {
        var sdf = new DynamicFontTexture(256, 32, 4, 1f);
        var texture = sdf.FontRt;

        Assert.Equal("DFont256x256", texture.Name);
        Assert.Equal(RenderTextureFormat.R8, texture.Format);
        Assert.Same(texture, Shader.GetGlobalTexture(Shader.PropertyToID("_DynamicFont")));
        Assert.Same(texture, sdf.FontRt);

        sdf.Resize(512);

        var resized = sdf.FontRt;
        Assert.NotSame(texture, resized);
        Assert.Equal((512, 512, "DFont512x512"), (resized.Width, resized.Height, resized.Name));
        // The shader global must follow the replacement, or text would go on sampling the old
        // texture.
        Assert.Same(resized, Shader.GetGlobalTexture(Shader.PropertyToID("_DynamicFont")));
        Assert.Equal((12, 144), (sdf.RectCount, sdf.AllRectCount));
    }

    [Fact]
    public void Release_gives_the_memory_back_and_forgets_every_glyph()
    {
        var sdf = new DynamicFontTexture(128, 32, 4, 1f);
        var info = Glyph('A');
        sdf.Draw(Font, ref info, 1);
        var texture = sdf.FontRt;

        sdf.Release();

        Assert.False(texture.IsCreated);
        Assert.False(sdf.ReuseCharInfo(1));
        // Reading FontRt after a release makes a new texture, so the object can still be used.
        Assert.NotSame(texture, sdf.FontRt);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void A_drawn_glyph_gets_its_scaled_corners_in_its_cell(float scale)
    {
        var sdf = new DynamicFontTexture(128, 32, 4, scale);
        var info = Glyph('A');
        var original = info;

        // The 'A' fills cell 0 so that 'H' lands in cell 1, where a missing cell offset would
        // show.
        Assert.True(sdf.Draw(Font, ref info, 1));
        info = Glyph('H');
        Assert.True(sdf.Draw(Font, ref info, 2));

        // Cell 1: drawing area at (44, 4), centre (60, 20).
        float halfWidth = info.GlyphWidth * scale / 2f, halfHeight = info.GlyphHeight * scale / 2f;
        // Corners lie around the cell's centre and are divided by the texture size. A glyph 16
        // wide at scale 0.75 would span 54 to 66 pixels. The top corners have the smaller y here,
        // and the advance is not scaled.
        AssertNear(new Vector2(60f - halfWidth, 20f - halfHeight) / 128f, info.UvTopLeft);
        AssertNear(new Vector2(60f + halfWidth, 20f + halfHeight) / 128f, info.UvBottomRight);
        AssertNear(new Vector2(60f - halfWidth, 20f + halfHeight) / 128f, info.UvBottomLeft);
        Assert.False(info.Flipped);
        Assert.Equal(Glyph('H').Advance, info.Advance);
        Assert.NotEqual(original.UvTopLeft, info.UvTopLeft);
    }

    [Theory]
    [InlineData('A', 24, 1f, 4)]
    [InlineData('g', 20, 1f, 6)]
    [InlineData('W', 16, 2f, 4)]
    public void The_cell_holds_the_distance_field_of_the_glyph(char c, int pixelSize, float scale, int padding)
    {
        var sdf = new DynamicFontTexture(256, 48, padding, scale);
        var face = FontFace.Of(Font);
        Assert.True(face.TryGetCharacterInfo(c, pixelSize, out var info));
        // Keeps the corners in the font's own texture, which the reference needs as its source,
        // before Draw replaces them.
        var source = info;

        Assert.True(sdf.Draw(Font, ref info, c));

        var area = sdf.CellRect(sdf.CurrentId);
        var field = sdf.FontRt.ReadPixels()!;
        var expected = SdfReference.Field(face.Texture, source, area, scale, padding);
        int mismatchedSides = 0, worst = 0;
        long total = 0;
        for (int y = 0; y < (int)area.Height; y++)
        {
            for (int x = 0; x < (int)area.Width; x++)
            {
                // Pixels holds four bytes per pixel in rows of 256, and the first byte is the
                // single stored channel.
                int actual = field.Pixels[(((int)area.Y + y) * 256 + (int)area.X + x) * 4];
                int want = expected[y * (int)area.Width + x];
                int diff = Math.Abs(actual - want);
                total += diff;
                worst = Math.Max(worst, diff);
                // The comparisons bind tighter than !=, so this asks whether the two values fall
                // on different sides of 128, the level that marks the glyph's edge.
                if (actual >= 128 != want >= 128)
                {
                    mismatchedSides++;
                }
            }
        }

        int pixels = (int)(area.Width * area.Height);
        // Guards against an empty reference, which a blank cell would match without proving
        // anything.
        Assert.True(expected.Count(v => v >= 128) > 20, "the glyph has an inside");
        // Magnified, the GPU's bilinear edge falls up to a texel from the reference's texel-exact one.
        Assert.True(mismatchedSides <= pixels * scale / 100, $"{mismatchedSides} pixels on the wrong side of the edge");
        // The tolerances grow with scale: the 48 by 48 area has 2304 pixels, so at scale 1 up to
        // 23 may be on the wrong side, with a mean difference below 4 and no pixel off by more
        // than 40.
        Assert.True(total / (double)pixels < 4.0 * scale, $"mean difference {total / (double)pixels:F2}");
        Assert.True(worst <= 40 * scale, $"worst difference {worst}");
    }

    /// <summary>
    /// Gives the font's own record of a character at 24 pixels, and fails the test at once if the
    /// font lacks it.
    /// </summary>
    private CharacterInfo Glyph(char c)
    {
        Assert.True(FontFace.Of(Font).TryGetCharacterInfo(c, 24, out var info));
        return info;
    }

    /// <summary>
    /// The tolerance is in UV units; on a 128-pixel texture it is about a thousandth of a pixel.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"{expected} != {actual}");
}
