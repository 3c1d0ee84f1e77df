/// <summary>How a chat message becomes markup.</summary>
public sealed class ChatTextTests
{
    private static readonly (int, string)[] sm_cards = [(1, "Stone Golem"), (2, "Golem"), (3, "Fire Drake")];

    /// <summary>
    /// A typed "&lt;" is expected with a zero-width space (U+200B) behind it, so it opens no tag,
    /// while a card name between typed tags still becomes a link. "Stone Golem" must give one link,
    /// to card 1, and none to card 2 for the "Golem" in it.
    /// </summary>
    [Theory]
    [InlineData("hello", "hello")]
    [InlineData("a Fire Drake!", "a <link=card:3><color=#ffd37a>Fire Drake</color></link>!")]
    [InlineData("Stone Golem and Golem", "<link=card:1><color=#ffd37a>Stone Golem</color></link> and <link=card:2><color=#ffd37a>Golem</color></link>")]
    [InlineData("hi :smile::heart:", "hi <sprite=smile_0><sprite=heart_0>")]
    [InlineData("<b>x</b>", "<\u200Bb>x<\u200B/b>")]
    [InlineData("<link=card:3>Fire Drake</link>", "<\u200Blink=card:3><link=card:3><color=#ffd37a>Fire Drake</color></link><\u200B/link>")]
    public void AMessageGetsLinksAndEmotesButNoMarkupOfItsOwn(string message, string markup) =>
        Assert.Equal("<color=#9fd3ff>bob</color>: " + markup, ChatText.Line("bob", message, sm_cards));

    /// <summary>
    /// The empty message leaves the sender's name as the only source of markup.
    /// </summary>
    [Fact]
    public void ASenderNameIsShownAsWritten() =>
        Assert.StartsWith("<color=#9fd3ff><\u200Bb>eve</color>", ChatText.Line("<b>eve", "", sm_cards));
}
