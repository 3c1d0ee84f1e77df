/*
 * Runs the chat window and the windows its links open inside a booted sample package, with no
 * account set. Each test starts from OpenChat, which clears the account variable, builds the
 * package, boots the root scene and returns the log's rich text component once the chat session
 * exists. The tests then click links, step frames or submit text, and read the result back from
 * the laid-out characters, links and labels. FirstCard reads the card the welcome should name
 * straight from the package's tables.
 */
using System.Numerics;
using Att;
using Engine;
using Engine.UI;

/// <summary>The chat panel under the title screen, and the card detail and rules windows its links open.</summary>
public sealed class GameWindowsTests : GameFixture
{
    /// <summary>
    /// Read as the object is created, before OpenChat clears the variable; Dispose puts it back. A
    /// null here removes the variable again.
    /// </summary>
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable("CLIENT_ACCOUNT");

    public override void Dispose()
    {
        // The fixture is torn down while the variable is still cleared; only then does the old
        // value return.
        base.Dispose();
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", mSavedAccount);
    }

    [Fact]
    public void TheChatWelcomesWithLinksThatOpenACardsDetailAndTheRules()
    {
        var log = OpenChat();
        Host.Step();

        Assert.Equal(2, log.Layout.LinkCount);
        var first = FirstCard();
        Assert.Equal(ChatText.CardLinkPrefix + first.Id, log.GetLinkId(0));
        Assert.Equal(first.Name, log.GetLinkText(0));
        Assert.Equal(2, log.Layout.SpriteCount);

        // The click goes to the screen position of the link's first character, so layout and hit
        // testing are exercised too.
        log.ClickAt(log.GetCharScreenPoint(log.Layout.Links[0].FirstChar));
        var detail = UIManager.Instance!.GetSession(nameof(UICardDetailWindow));
        Assert.NotNull(detail);
        Assert.Equal(first.Name, LabelText(nameof(UICardDetailWindow), "Panel/Name"));
        var radar = detail.Transform.Find(UICardDetailWindow.RadarPath)!.SceneObject.GetComponent<DrawRada>()!;
        Assert.Equal(UICardDetailWindow.Strengths(first), radar.Nodes);
        Assert.Equal(6, radar.GetMesh().VertexCount);

        log.ClickAt(log.GetCharScreenPoint(log.Layout.Links[1].FirstChar));
        Host.Step();
        // A missing window, node or component ends as null here and fails at the assert below.
        var rules = UIManager.Instance.GetSession(nameof(UIRulesWindow))?.Transform.Find(UIRulesWindow.RulesPath)?.SceneObject.GetComponent<UIContentGroup>();
        Assert.NotNull(rules);
        Assert.Equal(5, rules.mRuleContent.Count(t => t.visible));
        Assert.Equal("1.", rules.mRuleContentLine[0].Text);
        Assert.All(rules.mRuleContent, t => Assert.Equal(rules.mRuleContent[0].Rect.Rect.Width, t.Rect.Rect.Width));
        Assert.Equal(GameStrings.Get("RulesTitle"), LabelText(nameof(UIRulesWindow), "Panel/Title"));

        // The heading is drawn from distance-field glyphs: a shadow quad and a glyph quad for each character.
        var title = UIManager.Instance.GetSession(nameof(UIRulesWindow))!.Transform.Find("Panel/Title")!.SceneObject.GetComponent<UIDistanceFieldText>()!;
        // Whitespace gets no quads. Two quads of four vertices make eight per remaining character,
        // so a five-letter title needs 40.
        int shown = title.Text.Count(c => !char.IsWhiteSpace(c));
        Assert.Equal(8 * shown, title.GetMesh().VertexCount);
        Assert.Equal(0, title.LeftOutCharacters);
    }

    [Fact]
    public void TheEmotesOfTheChatMove()
    {
        var log = OpenChat();
        string before = log.Text;
        Assert.Contains("<sprite=smile_0>", before);

        // Five frames of 0.05 make 0.25 seconds, within which the sprite tag in the log's text
        // must have changed.
        Host.StepFrames(5, 0.05f);

        Assert.NotEqual(before, log.Text);
        Assert.DoesNotContain("<sprite=smile_0>", log.Text);
    }

    [Fact]
    public void APlayersMessageIsShownAsWrittenWithItsCardNamesLinked()
    {
        var log = OpenChat();
        var card = FirstCard();
        var chat = UIManager.Instance!.GetSession(nameof(UIChatWindow))!;

        // The window is of the game module the package loaded, not of the one this test project references.
        chat.GetType().GetMethod(nameof(UIChatWindow.AddLine))!.Invoke(chat, ["mallory", "<size=200>big</size> <link=rules>x</link> " + card.Name + " :heart:"]);
        Host.Step();

        var layout = log.Layout;
        // Rebuilds what a reader sees, leaving out sprites and zero-width spaces, so tags typed by
        // the player must turn up as plain characters.
        string shown = string.Concat(layout.Chars.ToArray().Where(c => c.Sprite == 0 && c.Codepoint != 0x200B).Select(c => char.ConvertFromUtf32(c.Codepoint)));
        Assert.Contains("mallory: <size=200>big</size> <link=rules>x</link> " + card.Name, shown);
        Assert.Equal(ChatText.CardLinkPrefix + card.Id, log.GetLinkId(layout.LinkCount - 1));
        // A size tag that took effect would give characters of size 200.
        Assert.DoesNotContain(layout.Chars.ToArray(), c => c.Size > 100f);
    }

    [Fact]
    public void AMessageTypedWhileOfflineSaysItWasNotSent()
    {
        var log = OpenChat();
        var chat = UIManager.Instance!.GetSession(nameof(UIChatWindow))!;
        var input = chat.Transform.Find(UIChatWindow.InputPath)!.SceneObject.GetComponent<InputField>()!;
        input.Text = "hello there";

        // Setting the text does not submit it, so the submit event is raised by hand.
        input.OnSubmit.Invoke(input.Text);

        Assert.Equal("", input.Text);
        Assert.EndsWith(GameStrings.Get("ChatOffline") + "</color>", log.Text);
        Assert.DoesNotContain("hello there", log.Text);
    }

    private UIRichTextUrl OpenChat()
    {
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", null);
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        RootScene.Build();
        Assert.True(Host.StepUntil(() => UIManager.Instance?.GetSession(nameof(UIChatWindow)) is not null, 60));
        var log = UIManager.Instance!.GetSession(nameof(UIChatWindow))!.Transform.Find(UIChatWindow.LogPath)?.SceneObject.GetComponent<UIRichTextUrl>();
        Assert.NotNull(log);
        return log;
    }

    /// <summary>
    /// The card with the lowest key, which is the one the welcome links.
    /// </summary>
    private static CardInfo FirstCard() =>
        CardInfo.Parser.ParseFrom(TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"].MinBy(r => r.Key).Value);
}
