/*
 * Checks label text layout: alignment, line breaking, overflow, line spacing, markup, preferred
 * sizes and characters missing from the font. A case builds a label through MakeLabel, changes a
 * property or two, then reads label.Layout, whose Lines and Chars must already reflect the change.
 * Expected widths come from Measure, which asks a throwaway label for its preferred width, so no
 * glyph metrics are written into the cases. Only the cases about the size fitter and missing
 * characters run a frame; the others read the layout directly.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class TextLayoutTests : TextTestBase
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_block_at_the_matching_edge_or_centre(TextAnchor alignment)
    {
        var label = MakeLabel("Hi", new Vector2(300, 100), alignment: alignment);
        var bounds = label.Rect.Rect;
        var layout = label.Layout;
        var line = layout.Lines[0];
        // With a single line, the first character's X is also the left edge of the block.
        float left = layout.Chars[0].X;
        float top = line.Baseline + line.Ascent;
        // Descent is added, not subtracted, so it has to be negative for the bottom to lie below
        // the baseline.
        float bottom = line.Baseline + line.Descent;

        // Column and row are taken from the enum's number, so its values must run row by row from
        // the upper left: 5 gives column 2 (right) here and row 1 (middle) in the switch below.
        float expectedLeft = ((int)alignment % 3) switch
        {
            0 => bounds.XMin,
            1 => bounds.Center.X - line.Width / 2,
            _ => bounds.XMax - line.Width,
        };
        Assert.Equal(expectedLeft, left, 0.01f);
        // Y grows upwards in the rectangle, so the upper row is compared with YMax and the lower
        // row with YMin.
        switch ((int)alignment / 3)
        {
            case 0:
                Assert.Equal(bounds.YMax, top, 0.01f);
                break;
            case 1:
                Assert.Equal(bounds.Center.Y, (top + bottom) / 2, 0.01f);
                break;
            default:
                Assert.Equal(bounds.YMin, bottom, 0.01f);
                break;
        }
    }

    /// <summary>Widths are given as the text whose width (plus a hair) the rectangle has.</summary>
    [Theory]
    [InlineData("alpha beta gamma", "alpha beta", new[] { "alpha beta", "gamma" })]
    [InlineData("alpha beta gamma", "gamma", new[] { "alpha", "beta", "gamma" })]
    [InlineData("abcdefghij", "abcde", new[] { "abcde", "fghij" })]
    [InlineData("a\nb", "a b c d", new[] { "a", "b" })]
    [InlineData("正在检查更新", "正在检", new[] { "正在检", "查更新" })]
    [InlineData("正在检查，更新", "正在检查", new[] { "正在检", "查，更新" })]
    [InlineData("Hello更新", "Hello更", new[] { "Hello更", "新" })]
    [InlineData("版本 1.0 请稍候", "版本 1.0 请", new[] { "版本 1.0 请", "稍候" })]
    public void Lines_break_between_words_and_between_ideographs(string text, string fits, string[] expected)
    {
        // The extra half unit keeps float rounding from wrapping the text that should just fit,
        // yet is too narrow to admit another character.
        var label = MakeLabel(text, new Vector2(Measure(fits) + 0.5f, 300));
        // Lines are not dropped for lack of height in this mode, so the comparison sees the whole
        // result of the wrapping.
        label.VerticalOverflow = VerticalWrapMode.Overflow;

        Assert.Equal(expected, LineTexts(label));
    }

    [Fact]
    public void Overflowing_text_stays_on_one_line_and_truncation_drops_lines_that_do_not_fit()
    {
        // "three" is the widest of the words, so each word fits alone but no two fit together,
        // which gives three lines once wrapping is on.
        var label = MakeLabel("one two three", new Vector2(Measure("three") + 0.5f, 300));
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "one two three" }, LineTexts(label));

        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Assert.Equal(3, label.Layout.LineCount);
        // Top is measured downwards from the top of the block, so adding the height of the second
        // line gives the space two lines need. One unit more still leaves no room for a third.
        float twoLines = label.Layout.Lines[1].Top + label.Layout.Lines[1].Height;
        label.Rect.SetSizeWithCurrentAnchors(Axis.Vertical, twoLines + 1f);
        Assert.Equal(new[] { "one", "two" }, LineTexts(label));

        // The rectangle keeps its two-line height here, so the third line can only return because
        // the overflow mode changed.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, label.Layout.LineCount);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_baselines()
    {
        var label = MakeLabel("a\nb", new Vector2(100, 300));
        // The first baseline is the higher one, so subtracting in this order gives a positive
        // distance.
        float single = label.Layout.Lines[0].Baseline - label.Layout.Lines[1].Baseline;
        label.LineSpacing = 2f;
        float spaced = label.Layout.Lines[0].Baseline - label.Layout.Lines[1].Baseline;

        Assert.Equal(single * 2f, spaced, 0.01f);
    }

    [Theory]
    [InlineData("<b>bold</b> x", "bold x", "BBBB..")]
    [InlineData("<i>it</i>", "it", "II")]
    [InlineData("<b><i>a</i>b</b>", "ab", "XB")]
    [InlineData("<b>unclosed", "<b>unclosed", "...........")]
    [InlineData("a</b>", "a</b>", ".....")]
    [InlineData("<u>x</u>", "<u>x</u>", "........")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>", "..................")]
    public void Markup_styles_what_it_encloses_and_anything_else_is_drawn_as_written(string text, string shown, string styles)
    {
        // The width of 1000 keeps each case on one line; a wrap would lose the trimmed space at
        // the break and spoil the joined text.
        var label = MakeLabel(text, new Vector2(1000, 100));
        var chars = label.Layout.Chars;

        Assert.Equal(shown, string.Concat(LineTexts(label)));
        for (int i = 0; i < chars.Length; i++)
        {
            char expected = styles[i];
            Assert.Equal(expected is 'B' or 'X', chars[i].Bold);
            Assert.Equal(expected is 'I' or 'X', chars[i].Italic);
        }
    }

    [Theory]
    [InlineData("<color=#FF0000>r</color>g", 255, 0, 0, 255)]
    [InlineData("<color=#00FF0080>r</color>g", 0, 255, 0, 128)]
    [InlineData("<color=blue>r</color>g", 0, 0, 255, 255)]
    [InlineData("<color=\"#102030\">r</color>g", 16, 32, 48, 255)]
    public void Colour_tags_colour_their_characters_only(string text, byte r, byte g, byte b, byte a)
    {
        var label = MakeLabel(text, new Vector2(300, 100));
        // White is set explicitly so that the untagged "g" has a known colour. Six hex digits
        // leave alpha at 255, while an eighth-digit pair of 80 gives 128.
        label.Color = new Color(1f, 1f, 1f, 1f);
        var chars = label.Layout.Chars;

        Assert.Equal(new Color32(r, g, b, a), chars[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), chars[1].Color);
    }

    [Fact]
    public void Size_tags_nest_and_make_their_line_taller()
    {
        var label = MakeLabel("a<size=40>b<size=10>c</size>d</size>e", new Vector2(300, 200));
        var chars = label.Layout.Chars;
        // MakeLabel's default size is 20. Closing a tag returns to the enclosing size, not to the
        // default: "d" goes back to 40 after the inner 10, and only "e" is 20 again.
        Assert.Equal(new[] { 20f, 40f, 10f, 40f, 20f }, chars.ToArray().Select(c => c.Size));

        var plain = MakeLabel("ae", new Vector2(300, 200));
        // The largest character, 40 against 20, should about double the line height; 1.9 leaves
        // some slack for rounding.
        Assert.True(label.Layout.Lines[0].Height > plain.Layout.Lines[0].Height * 1.9f);
    }

    [Fact]
    public void With_markup_off_tags_are_drawn_as_written()
    {
        var label = MakeLabel("<b>x</b>", new Vector2(300, 100));
        label.RichText = false;

        Assert.Equal("<b>x</b>", LineTexts(label)[0]);
        Assert.DoesNotContain(label.Layout.Chars.ToArray(), c => c.Bold);
    }

    [Fact]
    public void Preferred_sizes_follow_the_text_and_a_size_fitter_uses_them()
    {
        var label = MakeLabel("alpha beta", new Vector2(10, 10));
        // The rectangle is only 10 wide, so the preferred width must not depend on the current
        // size.
        Assert.Equal(Measure("alpha beta"), label.PreferredWidth, 0.01f);

        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The fitter resizes the rectangle during a frame, so a step has to come before its size
        // is read.
        StepAndRender();
        Assert.Equal(label.PreferredWidth, label.Rect.Rect.Width, 0.01f);
        Assert.Equal(1, label.Layout.LineCount);

        float oneLine = label.PreferredHeight;
        label.Text = "alpha beta\ngamma";
        StepAndRender();
        Assert.True(label.Rect.Rect.Height > oneLine * 1.5f);
    }

    [Fact]
    public void Characters_the_font_lacks_take_no_room_and_draw_nothing()
    {
        // Katakana and emoji are not in the launch font.
        var label = MakeLabel("aア😀b", new Vector2(300, 100));
        StepAndRender();

        // Only "a" and "b" give quads, and both must share one batch; Assert.Single fails on none
        // or several.
        Assert.Equal(2, Assert.Single(Renderer.Batches).QuadCount);
        Assert.Equal(Measure("ab"), label.Layout.Width, 0.01f);
    }

    /// <summary>
    /// Gives the unwrapped width of the text at MakeLabel's default font size, so it only suits
    /// labels of that size. The probe is destroyed at once, or it would stay on the shared canvas
    /// and be drawn in later frames.
    /// </summary>
    private float Measure(string text)
    {
        var probe = MakeLabel(text, new Vector2(10, 10));
        float width = probe.PreferredWidth;
        EngineObject.DestroyImmediate(probe.SceneObject);
        return width;
    }
}
