using Engine.UI;

/// <summary>What a language switch leaves behind: switching back and forth keeps no more than one switch does.</summary>
public sealed partial class LanguageSwitchTests
{
    /// <summary>
    /// Each switch reads every string table again, and each read gives the asset bundle manager a
    /// record (with its watch list) for the table's text asset. Once a table is read its asset is
    /// let go; the records of those let go must go as well, or every switch keeps a set of them.
    /// The test collects garbage between the switches as the time between a player's switches
    /// would; the game itself does not.
    /// </summary>
    [Fact]
    public void Switching_back_and_forth_keeps_no_more_than_one_switch_does()
    {
        LaunchLoggedIn("zhCN");
        OpenEveryWindow();
        int logins = 1;
        void SwitchTo(string language)
        {
            Tap(LanguageButton("UILobbyWindow", language));
            logins++;
            StepUntil(() => Logged("Game: heartbeat answered") == logins, "the login in " + language);
            Host.StepFrames(3);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        SwitchTo("enUS");
        SwitchTo("zhCN");
        var once = Census();
        for (int i = 0; i < 4; i++)
        {
            SwitchTo("enUS");
            SwitchTo("zhCN");
        }

        var after = Census();
        Assert.Equal(once.Windows, after.Windows);
        Assert.Equal(once.Labels, after.Labels);
        foreach (var (asset, records) in after.Records)
        {
            Assert.True(records <= once.Records.GetValueOrDefault(asset, 1), asset + " has " + records + " records after five switches there and back, " + once.Records.GetValueOrDefault(asset) + " after one");
        }
    }

    /// <summary>The asset records by asset, the open windows and the labels below the UI canvas.</summary>
    private static (Dictionary<string, int> Records, int Windows, int Labels) Census()
    {
        var records = AssetBundleManager.Instance.mAssetRefrences.Values
            .Where(r => r?.AssetBD is not null)
            .GroupBy(r => r!.AssetBD!.assetName)
            .ToDictionary(g => g.Key, g => g.Count());
        var labels = new List<Label>();
        UIManager.Instance!.UICanvasRect!.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        var windows = new List<UISession>();
        UIManager.Instance.UICanvasRect.SceneObject.GetComponentsInChildren(windows, includeInactive: true);
        return (records, windows.Count, labels.Count);
    }
}
