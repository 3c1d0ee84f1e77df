

/*
 * Checks the chat rules directly, without a server: which lines are refused for their content, and
 * how length is counted. ChatRules.Check gives null for a line that may be sent, otherwise a
 * refusal with a code and a reason.
 */
namespace GameServer.Tests;

public sealed class ChatRulesTests
{
    [Theory]
    [InlineData("hello everyone", null)]
    [InlineData("大家好，来一局吗？", null)]
    [InlineData("e\u0301 accents count once", null)]
    [InlineData("", ResultCode.ResultTextNotAllowed)]
    [InlineData("   ", ResultCode.ResultTextNotAllowed)]
    [InlineData("gg \U0001F600", ResultCode.ResultTextNotAllowed)]
    [InlineData("heart \u2764\uFE0F", ResultCode.ResultTextNotAllowed)]
    [InlineData("family \U0001F468\u200D\U0001F469", ResultCode.ResultTextNotAllowed)]
    [InlineData("flag \U0001F1E8\U0001F1F3", ResultCode.ResultTextNotAllowed)]
    [InlineData("bell \u0007", ResultCode.ResultTextNotAllowed)]
    [InlineData("two\nlines", ResultCode.ResultTextNotAllowed)]
    public void A_line_with_emoji_control_characters_or_nothing_is_refused(string text, ResultCode? expected)
    {
        var refusal = ChatRules.Check(text);

        // The null-conditional turns "no refusal" into a null code, which is what the accepted
        // rows expect.
        Assert.Equal(expected, refusal?.Code);
        Assert.True(refusal is null || refusal.Reason.Length > 0);
    }

    /// <summary>
    /// The last row repeats a character that takes two UTF-16 units, so the string's Length is
    /// twice MaxLength and it must still pass.
    /// </summary>
    [Theory]
    [InlineData("a", ChatRules.MaxLength, null)]
    [InlineData("a", ChatRules.MaxLength + 1, ResultCode.ResultTextTooLong)]
    [InlineData("字", ChatRules.MaxLength, null)]
    [InlineData("字", ChatRules.MaxLength + 1, ResultCode.ResultTextTooLong)]
    [InlineData("\U00020000", ChatRules.MaxLength, null)]
    public void The_length_limit_counts_characters_as_a_reader_does(string unit, int count, ResultCode? expected)
    {
        Assert.Equal(expected, ChatRules.Check(string.Concat(Enumerable.Repeat(unit, count)))?.Code);
    }
}
