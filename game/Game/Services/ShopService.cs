using Engine;
using Proto;

/// <summary>Purchases and card sales; each answer brings the currencies and the card's count the server now holds.</summary>
public sealed class ShopService : ServerService
{
    public ShopService(GameLogin login)
        : base(login)
    {
        Handle<TradeResult>(MsgId.S2CBuyResult, result => Answer(result, "purchase", Bought));
        Handle<TradeResult>(MsgId.S2CSellResult, result => Answer(result, "sale", Sold));
    }

    public event Action<TradeResult>? Bought;

    /// <summary>The last purchase or sale the server made; null before the first.</summary>
    public TradeResult? LastTrade { get; private set; }

    /// <summary>How many purchases and sales the server has made so far.</summary>
    public int TradeCount { get; private set; }

    public event Action<TradeResult>? Sold;

    /// <summary>Buys a shop offer at the price shown; the server refuses it if its price differs.</summary>
    public bool Buy(int offerId, long shownPrice) => Request(MsgId.C2SBuy, new BuyRequest { OfferId = offerId, Price = shownPrice });

    public bool SellCard(int cardId) => Request(MsgId.C2SSellCard, new SellCardRequest { CardId = cardId });

    public override void Dispose()
    {
        Bought = null;
        Sold = null;
        base.Dispose();
    }

    private void Answer(TradeResult result, string what, Action<TradeResult>? done)
    {
        // Refused or not, the answer carries the server's balances, which are the true ones.
        Login.Update(result.Profile, result.Item);
        if (Accepted(result.Result, what))
        {
            LastTrade = result;
            TradeCount++;
            EngineLog.Info("Game: " + what + " done, card " + result.Item?.ItemId + " now " + result.Item?.Count);
            done?.Invoke(result);
        }
    }
}
