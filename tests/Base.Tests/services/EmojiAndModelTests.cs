/// <summary>The emoji filter for names and chat, and the device model as a safe identifier.</summary>
public sealed class EmojiAndModelTests
{
    // The text is trimmed before the patterns are removed: blanks next to an emoji stay.
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("Al\U0001F600ice", "Alice")]
    [InlineData("\U0001F600 Bob \u2702", " Bob ")]
    [InlineData("cut\u2702here\u27B0", "cuthere")]
    [InlineData("\u2701 and \u27B1 stay", "\u2701 and \u27B1 stay")]
    [InlineData("priv\uE000ate", "private")]
    [InlineData("gap\u0378here", "gaphere")]
    [InlineData("张三", "张三")]
    [InlineData("Zoë-Ünal", "Zoë-Ünal")]
    [InlineData("\U0001F600\U0001F601", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void FilterEmojiTrimsAndRemovesEveryPattern(string? text, string expected)
    {
        // The samples pin the edges of the removed range: U+2702 and U+27B0 go, while their
        // neighbours U+2701 and U+27B1 stay. Private-use and unassigned characters are removed
        // too, and null gives an empty string.
        Assert.Equal(expected, PlatformTools.FilterEmoji(text));
    }

    [Theory]
    [InlineData("plain letters", false)]
    [InlineData("张三 Zoë", false)]
    [InlineData("smile \U0001F600", true)]
    [InlineData("scissors \u2702", true)]
    [InlineData("private \uF8FF", true)]
    [InlineData("", false)]
    public void IsContainEmojiTellsWhetherAnyPatternMatches(string text, bool expected)
    {
        // Accented and Chinese letters must not match, while a private-use character counts as a
        // match just as an emoji does.
        Assert.Equal(expected, PlatformTools.IsContainEmoji(text));
    }

    [Theory]
    [InlineData("SM-G9730%20(5G)", "SM-G9730_5G_")]
    [InlineData("Pixel 7 Pro", "Pixel_7_Pro")]
    [InlineData("Redmi Note 12 Turbo", "Redmi_Note_12_Turbo")]
    [InlineData("HUAWEI  Mate__60", "HUAWEI_Mate_60")]
    [InlineData("vivo.X90-Pro", "vivo.X90-Pro")]
    [InlineData("Desktop X64", "Desktop_X64")]
    [InlineData("小米 13", "_13")]
    [InlineData("A Very Long Device Model Name That Goes On", "A_Very_Long_Device_Model_Name_Th")]
    [InlineData("", "")]
    public void TheDeviceModelBecomesASafeIdentifierOfAtMost32Characters(string model, string expected)
    {
        // A run of unsuitable characters becomes one underscore: in the first sample "%20(" turns
        // into "_" and the closing bracket into another. Underscores already in the name are
        // merged as well, so "Mate__60" becomes "Mate_60".
        Assert.Equal(expected, PlatformTools.ToDeviceModel(model));
        // The long sample is cut to exactly 32 characters, in the middle of "That".
        Assert.True(PlatformTools.ToDeviceModel(model).Length <= 32);
    }

    [Fact]
    public void GetDeviceModelReadsTheEnginesModel()
    {
        // The model is static state, so it is saved here and restored in the finally block even if
        // the assertion fails.
        string model = Engine.DeviceInfo.Model;
        try
        {
            Engine.DeviceInfo.Model = "SM-G9730%20(5G)";
            Assert.Equal("SM-G9730_5G_", PlatformTools.GetDeviceModel());
        }
        finally
        {
            Engine.DeviceInfo.Model = model;
        }
    }
}
