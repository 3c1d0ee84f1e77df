using System.Numerics;
using Engine;
using Engine.UI;

public sealed partial class Game
{
    partial void AddUpdateFeatures() => EventBanner.Install();
}

/// <summary>
/// The New Year festival that version 0.6.3.0 brings: a banner on the title screen, below the
/// lobby's entry, that announces the festival pack (an offer the same version's data adds) and
/// leads to the lobby's shop.
/// </summary>
public static class EventBanner
{
    public const string ObjectName = "EventBanner";

    /// <summary>The festival pack's shop offer, added by the attribute data of this version.</summary>
    public const int FestivalOfferId = 301;

    /// <summary>The festival's texts, a string table this version adds beside the game's own.</summary>
    public const string TableName = "StringTable3";

    public static void Install()
    {
        if (!StringManager.Instance.LoadStringTable(TableName, true))
        {
            EngineLog.Error("Game: string table " + TableName + " did not load for " + BaseSetting.Language + "; the festival banner shows its keys");
        }

        LobbyEntry.Added += AddTo;
        EngineLog.Info("Game: event banner \"" + GameText.Get("EventBannerTitle") + "\" ready, version " + BaseSetting.gameVersion);
    }

    private static void AddTo(UISession window)
    {
        var root = (UIRect)window.Transform;
        if (root.Find(ObjectName) is not null)
        {
            return;
        }

        var banner = LobbyUI.Rect(ObjectName, root, 90f, 1640f, 900f, 140f);
        banner.AnchorMin = banner.AnchorMax = new Vector2(0f, 1f);
        var button = LobbyUI.Button(banner, string.Empty, 40f, LobbyUI.TabOn);
        bool offered = Att.AttTables.ShopItems.Get(FestivalOfferId) is not null;
        string line = offered ? "EventBannerCaption" : "EventBannerSoon";
        LobbyUI.Text(LobbyUI.Fill("Headline", banner, 30f, 6f, 30f, 70f), GameText.Get("EventBannerTitle"), 46f, TextAnchor.MiddleLeft, LobbyUI.Gold).AddComponent<KeyedLabel>().Key = "EventBannerTitle";
        LobbyUI.Text(LobbyUI.Fill("Line", banner, 30f, 70f, 30f, 10f), GameText.Get(line), 32f, TextAnchor.MiddleLeft, LobbyUI.Ink).AddComponent<KeyedLabel>().Key = line;
        button.OnClick.AddListener(_ => UILobbyWindow.Open()?.SelectTab(UILobbyWindow.ShopTab));
        EngineLog.Info("Game: event banner shown" + (offered ? ", festival pack " + FestivalOfferId + " on sale" : string.Empty));
    }
}
