using Att;
using Proto;

namespace GameServer;

public sealed partial class GameStore
{
    /// <summary>
    /// Buys one shop offer at the price the client showed: the currency is taken and the cards
    /// given in one transaction, or nothing changes and the reason comes back.
    /// </summary>
    public TradeResult Buy(string account, GameCatalog catalog, int offerId, long shownPrice)
    {
        var offer = catalog.Offer(offerId);
        lock (mLock)
        {
            if (offer is null)
            {
                return Answer(account, AccountStore.Refused(ResultCode.ResultUnknownOffer, "There is no shop offer " + offerId + "."), 0);
            }

            if (offer.Price != shownPrice)
            {
                return Answer(account, AccountStore.Refused(ResultCode.ResultPriceChanged, "Offer " + offerId + " costs " + offer.Price + " now, not " + shownPrice + "."), offer.CardId);
            }

            var result = mDb.InTransaction(() =>
            {
                if (CardCount(account, offer.CardId) == 0 && DistinctCards(account) >= InventoryCapacity)
                {
                    return AccountStore.Refused(ResultCode.ResultInventoryFull, "The collection holds " + InventoryCapacity + " different cards at most.");
                }

                // The guard in the WHERE clause and the table's CHECK both keep the balance at or above zero.
                string debit = offer.Currency == Currency.Gems
                    ? "UPDATE accounts SET gems = gems - ?2 WHERE name = ?1 AND gems >= ?2"
                    : "UPDATE accounts SET gold = gold - ?2 WHERE name = ?1 AND gold >= ?2";
                if (mDb.Run(debit, account, (long)offer.Price) == 0)
                {
                    string currency = offer.Currency == Currency.Gems ? "gems" : "gold";
                    return AccountStore.Refused(ResultCode.ResultNotEnoughCurrency, "Offer " + offerId + " costs " + offer.Price + " " + currency + "; there is not enough.");
                }

                AddCards(account, offer.CardId, offer.Count);
                return new RequestResult { Code = ResultCode.ResultOk };
            });
            return Answer(account, result, offer.CardId, result.Code == ResultCode.ResultOk ? offer.Price : 0);
        }
    }

    /// <summary>Sells one copy of an owned card for its gold, in one transaction; refused for a card not owned.</summary>
    public TradeResult SellCard(string account, GameCatalog catalog, int cardId)
    {
        var card = catalog.Card(cardId);
        lock (mLock)
        {
            if (card is null)
            {
                // A card the catalog does not know has no price, so it is neither taken nor paid for.
                return Answer(account, AccountStore.Refused(ResultCode.ResultCardNotOwned, "Card " + cardId + " is not a card of this game."), cardId);
            }

            int price = GameCatalog.SellPrice(card);
            var result = mDb.InTransaction(() =>
            {
                bool removed = mDb.Run("DELETE FROM inventory WHERE account = ?1 AND card_id = ?2 AND count = 1", account, cardId) == 1
                    || mDb.Run("UPDATE inventory SET count = count - 1 WHERE account = ?1 AND card_id = ?2 AND count > 1", account, cardId) == 1;
                if (!removed)
                {
                    return AccountStore.Refused(ResultCode.ResultCardNotOwned, "Card " + cardId + " is not in the collection.");
                }

                mDb.Run("UPDATE accounts SET gold = gold + ?2 WHERE name = ?1", account, (long)price);
                return new RequestResult { Code = ResultCode.ResultOk };
            });
            return Answer(account, result, cardId, result.Code == ResultCode.ResultOk ? price : 0);
        }
    }

    /// <summary>Pays a match's reward and files its report, together.</summary>
    public void FinishMatch(string account, long rewardGold, string subject, string body)
    {
        lock (mLock)
        {
            mDb.InTransaction(() =>
            {
                mDb.Run("UPDATE accounts SET gold = gold + ?2 WHERE name = ?1", account, Math.Max(0, rewardGold));
                InsertMail(account, subject, body);
                return true;
            });
        }
    }

    private int DistinctCards(string account) =>
        mDb.Single("SELECT COUNT(*) FROM inventory WHERE account = ?1", static row => row.Int(0), account);

    private TradeResult Answer(string account, RequestResult result, int cardId, long amount = 0) => new()
    {
        Result = result,
        Profile = ReadProfile(account),
        Item = new InventoryItem { ItemId = cardId, Count = CardCount(account, cardId) },
        Amount = amount,
    };
}
