using Att;
using Engine;
using Proto;

/// <summary>
/// A purchase from the shop page: a box asks to confirm, the server's answer comes in a second
/// box (the card gained and the purses left, or why not). Main thread only.
/// </summary>
public sealed class ShopPurchase : IDisposable
{
    private readonly ShopService mShop;
    private readonly Action<TradeResult> mOnBought;
    private readonly Action<RequestResult> mOnRefused;
    private ShopItemInfo? mPending;

    public ShopPurchase(ShopService shop)
    {
        mShop = shop;
        mOnBought = OnBought;
        mOnRefused = OnRefused;
        shop.Bought += mOnBought;
        shop.Refused += mOnRefused;
    }

    /// <summary>Asks whether to buy <paramref name="offer"/>; the purchase goes out on OK.</summary>
    public void Offer(ShopItemInfo offer)
    {
        // After a language switch the box shows the offer as the new tables price it, and OK buys that.
        ShopItemInfo Shown() => AttTables.ShopItems.Records.GetValueOrDefault(offer.Id) ?? offer;
        var box = GameBox.Show(() => Describe(Shown()), "ShopConfirmTitle", GameMessageBox.MessageBoxType.OKCancel);
        if (box is null)
        {
            EngineLog.Error("Game: the purchase box could not open");
            return;
        }

        box.OnOkBtnClickedEvent += () => Buy(Shown());
        EngineLog.Info("Game: purchase of offer " + offer.Id + " offered");
    }

    public void Dispose()
    {
        mShop.Bought -= mOnBought;
        mShop.Refused -= mOnRefused;
    }

    private void Buy(ShopItemInfo offer)
    {
        mPending = offer;
        mShop.Buy(offer.Id, offer.Price);
    }

    private static string Describe(ShopItemInfo offer)
    {
        string name = offer.Count > 1 ? offer.Name + " x" + offer.Count : offer.Name;
        return GameText.Get("ShopConfirm", name, GameText.Get("Price" + offer.Currency, offer.Price));
    }

    private void OnBought(TradeResult result)
    {
        mPending = null;
        int count = result.Item?.Count ?? 0;
        long gold = result.Profile?.Gold ?? 0;
        long gems = result.Profile?.Gems ?? 0;
        Tell(() => GameText.Get("ShopBought", count, gold, gems));
    }

    private void OnRefused(RequestResult refusal)
    {
        if (mPending is null)
        {
            return;
        }

        mPending = null;
        Tell(() => RequestTexts.Describe(refusal));
    }

    private static void Tell(Func<string> text) => GameBox.Show(text, "ShopResultTitle", GameMessageBox.MessageBoxType.OK);
}
