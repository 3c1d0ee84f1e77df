using System.Numerics;
using Engine;
using Engine.UI;

public sealed partial class Game
{
    partial void AddUpdateFeatures() => EventBanner.Install();
}

/// <summary>
/// The New Year festival that version 0.6.3.0 brings: a banner at the foot of the title screen,
/// below the card strip, that announces the festival pack (an offer the same version's data adds) and
/// leads to the lobby's shop.
/// </summary>
public static class EventBanner
{
    public const string ObjectName = "EventBanner";

    /// <summary>From the window's top (1920 high) to the banner's top: below the card strip, which ends at 1772.</summary>
    public const float BannerTop = 1785f;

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

        // The card strip fills the window down to the version line, so the banner takes the
        // window's foot and the version moves up to the top right, under the settings.
        var banner = LobbyUI.Rect(ObjectName, root, 90f, BannerTop, 900f, 120f);
        banner.AnchorMin = banner.AnchorMax = new Vector2(0f, 1f);
        if (root.Find(UILoginWindow.VersionPath) is UIRect version)
        {
            version.AnchorMin = version.AnchorMax = version.Pivot = Vector2.One;
            version.AnchoredPosition = new Vector2(-40f, -160f);
            version.SizeDelta = new Vector2(600f, 50f);
            if (version.SceneObject.GetComponent<Label>() is { } label)
            {
                label.Alignment = TextAnchor.MiddleRight;
            }
        }

        var button = LobbyUI.Button(banner, string.Empty, 40f, LobbyUI.TabOn);
        bool offered = Att.AttTables.ShopItems.Get(FestivalOfferId) is not null;
        string line = offered ? "EventBannerCaption" : "EventBannerSoon";
        LobbyUI.Text(LobbyUI.Fill("Headline", banner, 30f, 4f, 30f, 62f), GameText.Get("EventBannerTitle"), 42f, TextAnchor.MiddleLeft, LobbyUI.Gold).AddComponent<KeyedLabel>().Key = "EventBannerTitle";
        LobbyUI.Text(LobbyUI.Fill("Line", banner, 30f, 60f, 30f, 6f), GameText.Get(line), 30f, TextAnchor.MiddleLeft, LobbyUI.Ink).AddComponent<KeyedLabel>().Key = line;
        button.OnClick.AddListener(_ => UILobbyWindow.Open()?.SelectTab(UILobbyWindow.ShopTab));
        EngineLog.Info("Game: event banner shown" + (offered ? ", festival pack " + FestivalOfferId + " on sale" : string.Empty));
    }
}
