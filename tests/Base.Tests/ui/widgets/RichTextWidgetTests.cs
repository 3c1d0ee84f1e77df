/*
 * Checks rich text widgets and the pieces attached to them: visibility, string-table lookup, font
 * fitting, clickable links, emote animation and the splitting of numbered text into paragraphs. A
 * clicked link travels from the widget to UIRichTextUrlFactory, a static table that calls the
 * handler registered under a name, here ReceiveTextEvent. Tests of behaviour that begins when a
 * component starts step the host once before acting. Links are clicked at a screen point taken
 * from the laid-out text.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The system's rich text: hiding, string-table keys, links routed to named handlers, animated emotes and numbered paragraphs.</summary>
public sealed class RichTextWidgetTests : TextWidgetFixture
{
    [Fact]
    public void AHiddenTextDrawsNothingMeasuresNothingAndTakesNoHits()
    {
        var text = MakeText<NGText>("t", "Visible words", new Vector2(600f, 100f));
        Assert.True(text.preferredSize.X > 0f);
        // Measured and drawn once while visible, so the zeros below come from hiding and not from
        // a text that was empty anyway.
        Assert.True(text.GetMesh().VertexCount > 0);

        text.visible = false;

        Assert.Equal(Vector2.Zero, text.preferredSize);
        Assert.Equal(0, text.GetMesh().VertexCount);
        Assert.False(text.HitTest(new Vector2(540f, 960f)));

        text.visible = true;
        Assert.True(text.GetMesh().VertexCount > 0);
    }

    [Fact]
    public void AnEmptyTextMeasuresNothing() =>
        Assert.Equal(Vector2.Zero, MakeText<NGText>("t", "", new Vector2(600f, 100f)).preferredSize);

    [Theory]
    [InlineData("rules.title", "Rules of the duel")]
    [InlineData("missing.key", "")]
    public void AStringTableKeyGivesTheTextWhenItStarts(string key, string shown)
    {
        // Only rules.title is in the table. The missing key must replace the placeholder with an
        // empty text, not leave it standing.
        StringManager.Instance.mStringDict.mStringDict = new() { ["rules.title"] = "Rules of the duel" };
        var text = Make<NGText>("t", new Vector2(600f, 100f));
        text.Font = Font;
        text.Text = "placeholder";
        text.StringTableKey = key;

        // The key is looked up when the widget starts, which happens in this step; the text set
        // before is then overwritten.
        Host.Step();

        Assert.Equal(shown, text.Text);
    }

    [Fact]
    public void BestFitShrinksTheFontUntilTheTextFitsAndGivesItBack()
    {
        var text = MakeText<NGText>("t", "many words that will not fit on one short line at all", new Vector2(200f, 60f));
        text.FontSize = 40f;

        // Takes effect at once, without a frame: the size goes down from 40 until the wrapped text
        // is at most 60 high.
        text.resizeTextForBestFit = true;

        Assert.True(text.FontSize < 40f);
        Assert.True(text.PreferredHeight <= 60f);
        text.resizeTextForBestFit = false;
        // The size from before the fitting is remembered and comes back when fitting is switched
        // off.
        Assert.Equal(40f, text.FontSize);
    }

    [Fact]
    public void AClickOnALinkReachesTheHandlerRegisteredUnderReceiveTextEvent()
    {
        var received = new List<string>();
        UIRichTextUrlFactory.AddListener("ReceiveTextEvent", (id, shown) => received.Add(id + "|" + shown));
        // A second handler for a taken name is ignored, so "second" must not turn up in the list.
        UIRichTextUrlFactory.AddListener("ReceiveTextEvent", (_, _) => received.Add("second"));
        var text = MakeText<UIRichTextUrl>("chat", "played <link=card:1002>Stone Golem</link> well", new Vector2(900f, 100f));
        Host.Step();

        text.ClickAt(ScreenPointOfLink(text, 0));

        Assert.Equal(["card:1002|Stone Golem"], received);
        Assert.Equal(0, text.m_selectedLink);

        // Character 0 belongs to "played", outside the link. Such a click resets the selected link
        // to -1 and calls no handler.
        text.ClickAt(text.GetCharScreenPoint(0));
        Assert.Equal(-1, text.m_selectedLink);
        Assert.Single(received);
    }

    [Fact]
    public void ADisabledTextOrOneWithoutRichTextIsNotConnected()
    {
        int calls = 0;
        UIRichTextUrlFactory.AddListener("ReceiveTextEvent", (_, _) => calls++);
        var text = MakeText<UIRichTextUrl>("chat", "<link=a>go</link>", new Vector2(900f, 100f));
        Host.Step();
        text.Enabled = false;
        // Raised directly, past the hit test, so that only the connection between event and
        // factory is examined. This call comes while the widget is disabled and must not be
        // counted; the one after enabling must.
        text.onLinkSelection.Invoke("ReceiveTextEvent", "a", "go", 0);
        text.Enabled = true;
        text.onLinkSelection.Invoke("ReceiveTextEvent", "a", "go", 0);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void ALinkToAnUnregisteredHandlerIsIgnoredWithOneLogLine()
    {
        var text = MakeText<UIRichTextUrl>("chat", "<link=card:1>Imp</link>", new Vector2(900f, 100f));
        Host.Step();

        text.ClickAt(ScreenPointOfLink(text, 0));
        // The second click repeats the failure, and still just one warning may be logged.
        text.ClickAt(ScreenPointOfLink(text, 0));

        Assert.Single(Log.Messages(LogSeverity.Warning), m => m.Contains("no handler registered for \"ReceiveTextEvent\""));
        // Removing a name that has no handler must pass without an exception.
        UIRichTextUrlFactory.RemoveListener("ReceiveTextEvent");
    }

    [Fact]
    public void TheFactoryKeepsTheFirstHandlerOfANameUntilItIsRemoved()
    {
        var seen = new List<string>();
        UIRichTextUrlFactory.AddListener("f", (a, _) => seen.Add("1" + a));
        UIRichTextUrlFactory.AddListener("f", (a, _) => seen.Add("2" + a));
        // Calls reach the first handler ("1x"), then the one added after the removal ("3y"). After
        // Clear the call with z finds none and leaves no trace.
        UIRichTextUrlFactory.Factory("f", "x", "", 0);
        UIRichTextUrlFactory.RemoveListener("f");
        UIRichTextUrlFactory.AddListener("f", (a, _) => seen.Add("3" + a));
        UIRichTextUrlFactory.Factory("f", "y", "", 0);
        UIRichTextUrlFactory.Clear();
        UIRichTextUrlFactory.Factory("f", "z", "", 0);

        Assert.Equal(["1x", "3y"], seen);
    }

    // Texts after each tick of an emote animation with the frames a0 a1 a2 and b0 b1.
    [Theory]
    [InlineData("<sprite=a0> hi <sprite=b0>", "<sprite=a1> hi <sprite=b1>|<sprite=a2> hi <sprite=b0>|<sprite=a0> hi <sprite=b1>")]
    [InlineData("<sprite=a0><sprite=a1>", "<sprite=a1><sprite=a2>|<sprite=a2><sprite=a0>")]
    [InlineData("<sprite=a00> a0x a0", "<sprite=a00> a0x a1|<sprite=a00> a0x a2")]
    [InlineData("no emotes", "no emotes|no emotes")]
    public void EachTickMovesEveryEmoteOnByOneFrameAtOnce(string text, string ticks)
    {
        var label = MakeText<NGText>("chat", text, new Vector2(900f, 100f));
        var emotes = label.SceneObject.AddComponent<UITextEmoteAnimaiton>();
        Assert.True(emotes.AddEmote(["a0", "a1", "a2"]));
        Assert.True(emotes.AddEmote(["b0", "b1"]));
        Host.Step();

        var seen = new List<string>();
        // One tick for each expected text, with the label read after every tick.
        foreach (var _ in ticks.Split('|'))
        {
            // All names are replaced in one pass: a0 a1 becomes a1 a2. Replacing frame by frame
            // would move a0 to a1 and then on to a2 in the same tick. Names count only as whole
            // words, so a00 and a0x stay while a bare a0 moves.
            emotes.Tick();
            seen.Add(label.Text);
        }

        Assert.Equal(ticks, string.Join("|", seen));
    }

    [Fact]
    public void TheAnimationTicksAtItsFrameRate()
    {
        var label = MakeText<NGText>("chat", "<sprite=a0>", new Vector2(900f, 100f));
        var emotes = label.SceneObject.AddComponent<UITextEmoteAnimaiton>();
        emotes.AddEmote(["a0", "a1"]);
        // Five frames per second is 0.2 seconds per frame. About 0.1 seconds must change nothing;
        // about 0.25 lie past the first change and before the second.
        emotes.framesPerSecond = 5;
        Host.Step(0.01f);

        Host.StepFrames(10, 0.01f);
        Assert.Equal("<sprite=a0>", label.Text);
        Host.StepFrames(15, 0.01f);
        Assert.Equal("<sprite=a1>", label.Text);
    }

    [Fact]
    public void AnEmoteWithoutFramesIsRefusedWithOneLogLine()
    {
        var label = MakeText<NGText>("chat", "<sprite=a0>", new Vector2(900f, 100f));
        var emotes = label.SceneObject.AddComponent<UITextEmoteAnimaiton>();
        string[] empty = [];
        Assert.False(emotes.AddEmote(empty));
        // Put into the list directly, past the refusal in AddEmote, to show that Tick copes with
        // an entry without frames too.
        emotes.mSpriteNames.Add(empty);
        emotes.mSpriteNames.Add(["a0", "a1"]);
        Host.Step();

        emotes.Tick();
        emotes.Tick();

        // Two ticks take an emote of two frames once round, back to a0.
        Assert.Equal("<sprite=a0>", label.Text);
        // The refused call and both ticks together may log this once.
        Assert.Single(Log.Messages(LogSeverity.Warning), m => m.Contains("an emote with 0 frames"));
    }

    [Theory]
    [InlineData("1. Draw a card 2. Play it", new[] { "Draw a card", "Play it" }, true, 40f)]
    [InlineData("1. Only one rule", new[] { "Only one rule" }, false, 10f)]
    [InlineData("Intro 1. First\n2. Second\n3.Third", new[] { "Intro", "First", "Second", "Third" }, true, 40f)]
    public void ANumberedTextBecomesNumberedParagraphs(string content, string[] items, bool numbered, float padding)
    {
        var group = MakeContentGroup();

        group.text = content;

        // Items are kept for reuse, so the hidden ones have to be filtered out before comparing.
        var shown = group.mRuleContent.Where(t => t.visible).ToArray();
        Assert.Equal(items, shown.Select(t => t.Text));
        for (int i = 0; i < shown.Length; i++)
        {
            Assert.Equal(numbered, group.mRuleContentLine[i].visible);
            // Numbers count the items shown, not those in the text: an introduction takes "1." and
            // the paragraph written as 1 becomes "2.". A single item has its number hidden, though
            // the text is still set.
            Assert.Equal($"{i + 1}.", group.mRuleContentLine[i].Text);
        }

        // Several items keep the layout's left padding of 40, which leaves room for the numbers. A
        // single one needs no such room and gets 10.
        Assert.Equal(padding, group.ContentGroup!.Padding.Left);
    }

    [Fact]
    public void AShorterTextHidesTheItemsItDoesNotUseAndKeepsThem()
    {
        var group = MakeContentGroup();
        group.text = "1. a 2. b 3. c";
        // Held before the text shrinks, to check that the same object is hidden and not destroyed.
        var third = group.mRuleContent[2];

        group.text = "1. x 2. y";
        // A new format applies at once to the numbers already made, without setting the text
        // again.
        group.lintFormat = "({0})";

        Assert.Equal(3, group.mRuleContent.Count);
        Assert.False(third.visible);
        // Being invisible is not enough: unless the layout ignores the item, it would leave a gap.
        Assert.True(third.GetComponent<LayoutElement>()!.IgnoreLayout);
        Assert.Equal(["(1)", "(2)"], group.mRuleContentLine.Take(2).Select(t => t.Text));
        Assert.Same(group.Transform, group.mRuleContent[1].Transform.Parent);
    }

    /// <summary>
    /// Builds the hierarchy the group works on: a layout, a "Desc" text and inside it a "line" text
    /// for the number. The component is added last, so that these children exist from its first
    /// moment.
    /// </summary>
    private UIContentGroup MakeContentGroup()
    {
        var groupObject = SceneObject.Create<UIRect>("rules");
        var rect = (UIRect)groupObject.Transform;
        rect.SetParent(Canvas);
        rect.SetPlacement(Vector2.Zero, new Vector2(800f, 1200f));
        var layout = groupObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(40f, 0f, 0f, 0f);
        var desc = MakeText<NGText>("Desc", "", new Vector2(700f, 60f), rect);
        MakeText<NGText>("line", "", new Vector2(40f, 60f), desc.Transform);
        return groupObject.AddComponent<UIContentGroup>();
    }

    /// <summary>
    /// The point of the link's first character. The text must be laid out and contain that link, or
    /// the index fails.
    /// </summary>
    private static Vector2 ScreenPointOfLink(UIRichText text, int link) => text.GetCharScreenPoint(text.Layout.Links[link].FirstChar);
}
