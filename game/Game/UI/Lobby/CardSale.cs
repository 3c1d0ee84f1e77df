using System.Collections;
using Att;
using Engine;
using Proto;

/// <summary>
/// Selling a card from the collection: a box asks to confirm, the sale goes to the game server,
/// and only its answer changes the collection (<see cref="Sold"/> with the count the server now
/// holds); a refusal says why in a box and changes nothing. Main thread only.
/// </summary>
public sealed class CardSale : IDisposable
{
    private readonly ShopService mShop;
    private readonly GameLogin mLogin;
    private readonly Component mHost;
    private readonly Action<TradeResult> mOnSold;
    private readonly Action<RequestResult> mOnRefused;
    private readonly Action mOnLoginStatus;
    // The card whose sale awaits the server's answer; 0 when none.
    private int mPending;

    /// <param name="host">The component whose routine sends the sale once the confirming box has closed.</param>
    public CardSale(ShopService shop, GameLogin login, Component host)
    {
        mShop = shop;
        mLogin = login;
        mHost = host;
        mOnSold = OnSold;
        mOnRefused = OnRefused;
        mOnLoginStatus = OnLoginStatus;
        shop.Sold += mOnSold;
        shop.Refused += mOnRefused;
        login.StatusChanged += mOnLoginStatus;
    }

    /// <summary>Raised with the server's answer to an accepted sale: the card and how many of it are left.</summary>
    public event Action<int, int>? Sold;

    /// <summary>Asks whether to sell one <paramref name="card"/>; the sale goes out on OK.</summary>
    public void Offer(CardEntry card)
    {
        if (mPending != 0)
        {
            // One sale at a time: the list changes only on answers, so a second would race the first.
            return;
        }

        int id = card.Id;
        string shownName = card.Name;
        var box = GameBox.Show(
            () => GameText.Get("SellConfirm", AttTables.Cards.Records.TryGetValue(id, out var info) ? info.Name : shownName),
            "SellConfirmTitle",
            GameMessageBox.MessageBoxType.OKCancel);
        if (box is null)
        {
            EngineLog.Error("Game: the sale box could not open");
            return;
        }

        box.OnOkBtnClickedEvent += () => Sell(id);
        EngineLog.Info("Game: sale of card " + id + " offered");
    }

    public void Dispose()
    {
        mShop.Sold -= mOnSold;
        mShop.Refused -= mOnRefused;
        mLogin.StatusChanged -= mOnLoginStatus;
        Sold = null;
    }

    private void Sell(int cardId)
    {
        mPending = cardId;
        mHost.StartRoutine(SendNextFrame(cardId));
    }

    // The box that asked closes after its OK handler; a refusal told at once (no login) needs a box of its own.
    private IEnumerator SendNextFrame(int cardId)
    {
        yield return null;
        EngineLog.Info("Game: selling card " + cardId);
        mShop.SellCard(cardId);
    }

    private void OnSold(TradeResult result)
    {
        if (mPending == 0 || result.Item?.ItemId != mPending)
        {
            return;
        }

        mPending = 0;
        Sold?.Invoke(result.Item.ItemId, result.Item.Count);
    }

    private void OnRefused(RequestResult refusal)
    {
        if (mPending == 0)
        {
            return;
        }

        EngineLog.Info("Game: sale of card " + mPending + " refused, " + refusal.Code);
        mPending = 0;
        GameBox.Show(() => RequestTexts.Describe(refusal), "SellResultTitle", GameMessageBox.MessageBoxType.OK);
    }

    private void OnLoginStatus()
    {
        // An answer lost with the connection never comes: the inventory of the next login tells.
        if (mLogin.Status == LoginStatus.Error && mPending != 0)
        {
            EngineLog.Warning("Game: the connection dropped before the sale of card " + mPending + " was answered");
            mPending = 0;
        }
    }
}
