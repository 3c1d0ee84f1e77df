/// <summary>
/// Pins the exact results of the text helpers: length counting, cutting by width, character
/// classes, atlas naming, formatting, concatenation and the MAC address format. The counting
/// helpers use different rules, so one string can have several lengths: an emoji takes four units
/// when cutting but two in display length. Most rows sit on either side of a limit, so a shifted
/// comparison fails a specific row.
/// </summary>
public sealed class TextToolsTests
{
    /// <summary>
    /// Two wide characters and one letter give 2 + 2 + 1 = 5. Code 128 still counts one; 129 is the
    /// first to count two.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 1)]
    [InlineData("中文a", 5)]
    [InlineData("\u0080", 1)]
    [InlineData("\u0081", 2)]
    public void LengthCountsOneExtraForUnitsAbove128(string text, int expected) => Assert.Equal(expected, Tools.GetLength(text));

    /// <summary>
    /// A character is kept only if it fits entirely: "中文" cut at 3 has one unit left after "中", too
    /// few for "文". Here "é" costs one, though it lies above 128. The emoji is a surrogate pair
    /// costing four, so "a" plus emoji needs 5 and a cut at 4 keeps only "a".
    /// </summary>
    [Theory]
    [InlineData("", 5, "")]
    [InlineData("abc", 0, "")]
    [InlineData("abc", 2, "ab")]
    [InlineData("abc", 10, "abc")]
    [InlineData("中文", 3, "中")]
    [InlineData("中文", 4, "中文")]
    [InlineData("a中", 2, "a")]
    [InlineData("éa中", 3, "éa")]
    [InlineData("éa中", 4, "éa中")]
    [InlineData("a\U0001F600b", 4, "a")]
    [InlineData("a\U0001F600b", 5, "a\U0001F600")]
    public void CuttingByBytesCountsWideCharactersTwiceAndNeverSplitsOne(string text, int length, string expected) =>
        Assert.Equal(expected, Util.SubStringByBytes(text, length));

    /// <summary>
    /// Rows pair the last value of one range with the first of the next, such as 0x002C and 0x002D.
    /// Space and comma fall in a refused range too, and both ends of the surrogate range are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(0x0000, false)]
    [InlineData(0x0001, true)]
    [InlineData(0x0008, true)]
    [InlineData(0x0009, false)]
    [InlineData(0x000A, false)]
    [InlineData(0x000B, true)]
    [InlineData(0x000C, true)]
    [InlineData(0x000D, false)]
    [InlineData(0x000E, true)]
    [InlineData(0x0020, true)]
    [InlineData(0x002C, true)]
    [InlineData(0x002D, false)]
    [InlineData(0x4E2D, false)]
    [InlineData(0xD7FF, false)]
    [InlineData(0xD800, true)]
    [InlineData(0xDFFF, true)]
    [InlineData(0xE000, false)]
    [InlineData(0xFFFD, false)]
    [InlineData(0xFFFE, true)]
    [InlineData(0xFFFF, true)]
    public void EmojiUnitsAreTheRangesInputRefuses(int unit, bool expected) =>
        Assert.Equal(expected, Tools.IsEmojiCharacter((char)unit));

    /// <summary>
    /// The emoji is two UTF-16 units but one character, so it counts 2 and not 4.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("ab", 2)]
    [InlineData("a中", 3)]
    [InlineData("\U0001F600", 2)]
    public void DisplayLengthIsOnePerAsciiAndTwoPerOtherCharacter(string text, int expected) =>
        Assert.Equal(expected, Util.GetStringLength1(text));

    /// <summary>
    /// One ideograph among other characters is enough. 0x9FA5 is the last accepted code, and
    /// Japanese kana do not count.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("a一", true)]
    [InlineData("\u9FA5", true)]
    [InlineData("\u9FA6", false)]
    [InlineData("\u3042", false)]
    public void ChineseMeansACharacterInTheUnifiedIdeographsBlock(string text, bool expected) =>
        Assert.Equal(expected, Util.IsChineseString(text));

    [Theory]
    [InlineData("icon", "ico")]
    [InlineData("a", "")]
    [InlineData("", "")]
    public void DynamicAtlasNameDropsTheLastCharacter(string pngName, string expected) =>
        Assert.Equal(expected, Tools.Atlas2DynamicAtlasName(pngName));

    [Fact]
    public void FormatSupportsAlignmentSpecifiersLiteralBracesAndThirteenValues()
    {
        // Width 3 right-aligns 7, D3 pads 5 to 005, width -4 left-aligns "ab", and doubled braces
        // come out as single ones.
        Assert.Equal("[  7|005|ab  |{x}]", StringUtility.Format("[{0,3}|{1:D3}|{2,-4}|{{x}}]", 7, 5, "ab"));
        Assert.Equal(
            "a b c d e f g h i j k l m",
            StringUtility.Format("{0} {1} {2} {3} {4} {5} {6} {7} {8} {9} {10} {11} {12}", "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k", "l", "m"));
    }

    [Fact]
    public void ConcatenationStartsFromAnEmptyBuilderEachTime()
    {
        Assert.Equal("id=42;ok", StringUtility.FastConcat("id=", 42, ";", "ok"));
        // Text left over from the previous call would show up in front of "x1".
        Assert.Equal("x1", StringUtility.FastConcat("x", 1));
        Assert.Equal("n", StringUtility.FastConcat("n", (string?)null));
    }

    [Fact]
    public void MacAddressIsUpperCasePairsJoinedByColons()
    {
        // The address depends on the machine running the test, so only its shape can be checked.
        string mac = Tools.GetMacAddress();

        Assert.Matches("^[0-9A-F]{2}(:[0-9A-F]{2})+$", mac);
    }
}
