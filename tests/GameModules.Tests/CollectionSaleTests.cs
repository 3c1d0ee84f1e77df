/*
 * Drives the lobby's collection grid through a sale and a purchase and compares three views of the
 * result: the grid's data, the label texts and the server's Store. Cards are granted in the Store
 * before LaunchAndLogIn, and the grid is read only after a few frames have been stepped. A trade
 * goes out through the Sell button and its message box, or straight through services.Shop, and the
 * test then waits on the shop's counters before it looks at the grid again.
 */
using Engine;
using Engine.UI;
using GameServer;
using Proto;

/// <summary>
/// Selling from the lobby's collection against the real game server: the list shows the
/// player's inventory as the server holds it, a sale asks first, and only the server's answer
/// takes the card away and changes the purse; a refused sale says why and removes nothing.
/// </summary>
public sealed class CollectionSaleTests : ServedGameFixture
{
    private const string CollectionPath = "Page0/List/Content";

    [Theory]
    [InlineData(1, "sold")]
    [InlineData(3, "sold")]
    [InlineData(1, "sold elsewhere first")]
    public void A_sale_asks_first_and_only_the_servers_answer_changes_the_collection_and_the_purse(int copies, string what)
    {
        // Starting from a card the player has none of makes the count after the grant exactly the
        // copies given.
        int card = Catalog.CardIds.First(id => Store.CountOf(Player, id) == 0);
        Store.GrantCards(Player, card, copies);
        var services = LaunchAndLogIn();
        var lobby = OpenLobby();
        Host.StepFrames(3, 0.02f);
        var grid = lobby.Transform.Find(CollectionPath)!.SceneObject.GetComponent<UICustomGrid>()!;
        var held = Store.InventoryOf(Player).Items;
        Assert.Equal(held.Select(i => (long)i.ItemId).Order(), Enumerable.Range(0, grid.GetDataCount()).Select(i => grid.GetDataByIndex(i)!.ID).Order());
        Assert.Equal(GameStrings.Get("CardCountOwned", held.Count), LabelText("UILobbyWindow", "Page0/Header/Count"));
        var profile = Store.ProfileOf(Player)!;
        Assert.Equal(GameStrings.Get("CollectionPurse", profile.Gold, profile.Gems), LabelText("UILobbyWindow", "Page0/Header/Purse"));
        int index = grid.GetDataIndex(card);
        // Remembered before the sale to check later which card moved up; 0 means the sold card is
        // the last entry.
        long next = grid.GetDataByIndex(index + 1)?.ID ?? 0;
        if (what == "sold elsewhere first")
        {
            // Another device sold it: this list still shows it.
            Assert.Equal(ResultCode.ResultOk, Store.SellCard(Player, Catalog, card).Result.Code);
        }

        // Read after the sale elsewhere, so whatever that sale did to the purse is already in the
        // figure the later checks compare with.
        long gold = Store.ProfileOf(Player)!.Gold;
        // Scrolls to the card so that a live grid item exists for it to be found below. Position 1
        // is the top and 0 the bottom: entry 5 of 11 gives 1 - 5/10 = 0.5. Math.Max keeps a list
        // with one entry from dividing by zero.
        grid.SetVerticalNormalizedPosition(1f - (float)index / Math.Max(1, grid.GetDataCount() - 1));
        Host.StepFrames(3, 0.02f);
        var slot = grid.GridItems!.OfType<CustomGridItem>().First(i => EngineObject.Alive(i) && i.ID == card);
        var sell = slot.Transform.Find("Sell")!.SceneObject.GetComponent<UIButton>()!;

        sell.OnClick.Invoke(sell);
        var confirm = GameMessageBox.Instance;
        Assert.NotNull(confirm);
        Assert.Equal(GameStrings.Get("SellConfirmTitle"), confirm.mTitleText?.Text);
        // With the question left open for 20 frames of 0.02 s, neither the purse nor the list may
        // change.
        Host.StepFrames(20, 0.02f);
        Assert.Equal(gold, Store.ProfileOf(Player)!.Gold);
        Assert.NotEqual(-1, grid.GetDataIndex(card));

        UIEventListener.Get(confirm.mOkBtnGo!).onPointerClick!(new PointerEventData(UIManager.Instance!.UIEventSystem!, PointerButton.Primary));
        // Either counter ends the wait, so a sale and a refusal both get through here, and the
        // branches below tell them apart.
        StepUntil(() => (int)services.Shop.TradeCount + (int)services.Shop.RefusalCount == 1, "the server's answer");
        Host.StepFrames(60, 0.02f);

        if (what == "sold elsewhere first")
        {
            Assert.Equal("ResultCardNotOwned", services.Shop.LastRefusal.Code.ToString());
            Assert.Equal(GameStrings.Get("SellResultTitle"), GameMessageBox.Instance?.mTitleText?.Text);
            Assert.Equal(GameStrings.Get("ResultCardNotOwned"), GameMessageBox.Instance?.mContent?.Text);
            Assert.Equal(gold, Store.ProfileOf(Player)!.Gold);
            // The held list was taken before the sale elsewhere, so an equal count means the
            // outdated entry is still shown.
            Assert.Equal(held.Count, grid.GetDataCount());
            Assert.NotEqual(-1, grid.GetDataIndex(card));
            return;
        }

        long paid = (long)services.Shop.LastTrade.Amount;
        Assert.True(paid > 0);
        Assert.Equal(gold + paid, Store.ProfileOf(Player)!.Gold);
        Assert.Equal(copies - 1, Store.CountOf(Player, card));
        profile = Store.ProfileOf(Player)!;
        Assert.Equal(GameStrings.Get("CollectionPurse", profile.Gold, profile.Gems), LabelText("UILobbyWindow", "Page0/Header/Purse"));
        if (copies == 1)
        {
            // The last copy flew out and the card below took its place.
            Assert.Equal(-1, grid.GetDataIndex(card));
            Assert.Equal(held.Count - 1, grid.GetDataCount());
            if (next != 0)
            {
                Assert.Equal(index, grid.GetDataIndex(next));
                var below = grid.GridItems!.OfType<CustomGridItem>().First(i => EngineObject.Alive(i) && i.ID == next);
                // Rows are 164 apart below a margin of 14, so a card now at index 2 must sit at
                // -(14 + 328) = -342, within one decimal.
                Assert.Equal(-(14f + 164f * index), below.Transform.LocalPosition.Y, 1);
            }
        }
        else
        {
            // With copies left the entry keeps its place and only its count drops: 3 copies become
            // "x2".
            Assert.Equal(index, grid.GetDataIndex(card));
            var shown = grid.GridItems!.OfType<CustomGridItem>().First(i => EngineObject.Alive(i) && i.ID == card);
            Assert.EndsWith("</color> x" + (copies - 1), shown.Transform.Find("Name")!.SceneObject.GetComponent<Label>()!.Text);
        }
    }

    [Fact]
    public void A_card_bought_in_the_shop_joins_the_collection()
    {
        // Needs an offer the starting gold can pay for and whose card the player lacks; a card
        // already owned would not add an entry to the grid.
        var offer = Enumerable.Range(1, 300).Select(Catalog.Offer).First(o => o is { Currency: Att.Currency.Gold, Price: > 0 and <= (int)GameStore.StartingGold } && Store.CountOf(Player, o.CardId) == 0)!;
        var services = LaunchAndLogIn();
        var lobby = OpenLobby();
        Host.StepFrames(3, 0.02f);
        var grid = lobby.Transform.Find(CollectionPath)!.SceneObject.GetComponent<UICustomGrid>()!;
        int before = grid.GetDataCount();
        Assert.Equal(-1, grid.GetDataIndex(offer.CardId));

        services.Shop.Buy(offer.Id, (long)offer.Price);
        StepUntil(() => (int)services.Shop.TradeCount == 1, "the purchase");
        Host.StepFrames(3, 0.02f);

        Assert.Equal(before + 1, grid.GetDataCount());
        Assert.NotEqual(-1, grid.GetDataIndex(offer.CardId));
        var profile = Store.ProfileOf(Player)!;
        Assert.Equal(GameStrings.Get("CollectionPurse", profile.Gold, profile.Gems), LabelText("UILobbyWindow", "Page0/Header/Purse"));
    }
}
