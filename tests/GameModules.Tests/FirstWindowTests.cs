/*
 * Launches the sample package until a UILoginWindow session exists, then reads the window's labels
 * and compares them with the game's strings and with card records parsed from the package data.
 * The login status depends on the CLIENT_ACCOUNT environment variable, so the test clears it
 * before the launch and Dispose puts the old value back.
 */
using Att;
using Engine;

/// <summary>The game's title screen, opened by "LoginState" from the sample package, with records of the attribute tables.</summary>
public sealed class FirstWindowTests : GameFixture
{
    /// <summary>
    /// Read when the test object is constructed, before the test clears the variable, which belongs
    /// to the whole process.
    /// </summary>
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable("CLIENT_ACCOUNT");

    public override void Dispose()
    {
        base.Dispose();
        // A saved null removes the variable again, so one that was unset stays unset.
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", mSavedAccount);
    }

    [Fact]
    public void The_title_screen_shows_the_title_the_version_the_login_status_and_the_first_cards()
    {
        Environment.SetEnvironmentVariable("CLIENT_ACCOUNT", null);
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        RootScene.Build();
        using var log = EngineLog.Capture();
        Assert.True(Host.StepUntil(() => UIManager.Instance?.GetSession(nameof(UILoginWindow)) is not null, 60));

        Assert.Equal(1, log.Messages(LogSeverity.Info).Count(l => l == "Game: first window open"));
        Assert.Equal("LoginState", GameManager.Instance.GetCurStateName());
        const string window = nameof(UILoginWindow);
        Assert.Equal(GameStrings.Get("GameTitle"), LabelText(window, UILoginWindow.TitlePath));
        Assert.Equal(GameStrings.Get("FeaturedCards"), LabelText(window, UILoginWindow.CardsHeadingPath));
        Assert.Equal(GameStrings.Get("StatusOffline"), LabelText(window, UILoginWindow.StatusPath));
        Assert.Contains(BaseSetting.gameVersion, LabelText(window, UILoginWindow.VersionPath));

        // No data patch is installed here, so version 1 is what the window must show.
        var cards = TestPackage.Data(1).Tables[TestPackage.Language]["CardInfo"];
        int i = 0;
        foreach (var (id, bytes) in cards.Take(UILoginWindow.FeaturedCardCount))
        {
            var card = CardInfo.Parser.ParseFrom(bytes);
            string text = LabelText(window, UILoginWindow.CardPath(i++));
            // The surrounding ">" and "</color>" make the match cover the whole coloured name, so
            // a longer name that merely contains this one fails.
            Assert.Contains(">" + card.Name + "</color>", text);
            Assert.Contains(GameStrings.Get("CardStats", card.Cost, card.Attack, card.Health), text);
        }

        Assert.DoesNotContain(log.Messages(LogSeverity.Error), l => l.StartsWith("Game:", StringComparison.Ordinal));
    }
}
