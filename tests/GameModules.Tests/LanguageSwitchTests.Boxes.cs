using Engine;
using Engine.UI;
using GameServer;
using Att;

/// <summary>An open message box is drawn again in the new language, like every other open window.</summary>
public sealed partial class LanguageSwitchTests
{
    public static TheoryData<string, string> OpenBoxes => new()
    {
        // the box open at the switch, the language switched to
        { "purchase", "enUS" },
        { "sale", "enUS" },
        { "purchase", "zhCN" },
        { "sale", "zhCN" },
    };

    [Theory]
    [MemberData(nameof(OpenBoxes))]
    public void An_open_box_is_drawn_again_in_the_new_language(string box, string to)
    {
        string from = to == "enUS" ? "zhCN" : "enUS";
        var services = LaunchLoggedIn(from);
        OpenEveryWindow();
        var lobby = UIManager.Instance!.GetSession("UILobbyWindow")!;
        int id = box == "purchase" ? TapOfferWhosePriceDiffers(lobby, from, to) : TapSellOfTheFirstCard(lobby);
        string titleKey = box == "purchase" ? "ShopConfirmTitle" : "SellConfirmTitle";
        var shown = GameMessageBox.Instance;
        Assert.NotNull(shown);
        Assert.Equal(ConfirmText(box, from, id), shown.mContent!.Text);
        Assert.Equal(GameStrings.GetIn(from, GameBoxOk), shown.mOKText!.Text);

        // The box lies over the settings, so the switch is pressed on the button itself.
        Tap(LanguageButton("UILobbyWindow", to));

        Assert.Same(shown, GameMessageBox.Instance);
        Assert.Equal(ConfirmText(box, to, id), shown.mContent!.Text);
        Assert.Equal(GameStrings.GetIn(to, titleKey), shown.mTitleText!.Text);
        Assert.Equal(GameStrings.GetIn(to, GameBoxOk), shown.mOKText!.Text);
        Assert.Equal(GameStrings.GetIn(to, GameBoxCancel), shown.mCancleText!.Text);
        if (box == "purchase")
        {
            // OK buys the offer as the box now shows it: at the new language's price.
            StepUntil(() => Logged("Game: heartbeat answered") == 2, "the login in the new language");
            UIEventListener.Get(shown.mOkBtnGo!).onPointerClick!(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
            StepUntil(() => (int)services.Shop.TradeCount == 1, "the purchase");
            Assert.Equal(GameStore.StartingGold - (long)sm_catalogs[to].Offer(id)!.Price, mServer.Store.ProfileOf(Player)!.Gold);
        }
    }

    private const string GameBoxOk = "UTP_12";

    private const string GameBoxCancel = "UTP_16";

    private static string ConfirmText(string box, string language, int id)
    {
        if (box == "sale")
        {
            return GameStrings.GetIn(language, "SellConfirm", sm_catalogs[language].Card(id)!.Name);
        }

        var offer = sm_catalogs[language].Offer(id)!;
        string name = offer.Count > 1 ? offer.Name + " x" + offer.Count : offer.Name;
        return GameStrings.GetIn(language, "ShopConfirm", name, GameStrings.GetIn(language, "Price" + offer.Currency, offer.Price));
    }

    /// <summary>Taps a gold offer on the shop's tab that the two languages price differently in gold and the purse affords in both; its id.</summary>
    private int TapOfferWhosePriceDiffers(UISession lobby, string from, string to)
    {
        ((dynamic)lobby).SelectTab(1);
        Host.StepFrames(3);
        var grid = lobby.Transform.Find("Page1/Offers/Content")!.SceneObject.GetComponent<UICustomGrid>()!;
        var slot = grid.GridItems!.OfType<CustomGridItem>().FirstOrDefault(i =>
            EngineObject.Alive(i) && !Util.IsOutOfScreen(i.Transform)
            && sm_catalogs[from].Offer((int)i.ID) is { Currency: Currency.Gold } before && sm_catalogs[to].Offer((int)i.ID) is { Currency: Currency.Gold } after
            && before.Price != after.Price && Math.Max(before.Price, after.Price) <= GameStore.StartingGold);
        Assert.NotNull(slot);
        var tap = slot.SceneObject.GetComponent<UIButton>()!;
        tap.OnClick.Invoke(tap);
        return (int)slot.ID;
    }

    /// <summary>Taps "Sell" on the first card of the collection; the card's id.</summary>
    private int TapSellOfTheFirstCard(UISession lobby)
    {
        ((dynamic)lobby).SelectTab(0);
        Host.StepFrames(3);
        var grid = lobby.Transform.Find("Page0/List/Content")!.SceneObject.GetComponent<UICustomGrid>()!;
        long first = grid.GetDataByIndex(0)!.ID;
        var slot = grid.GridItems!.First(i => EngineObject.Alive(i) && i.ID == first && !Util.IsOutOfScreen(i.Transform))!;
        var sell = slot.Transform.Find("Sell")!.SceneObject.GetComponent<UIButton>()!;
        sell.OnClick.Invoke(sell);
        return (int)first;
    }
}
