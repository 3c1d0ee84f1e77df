/*
 * Exercises buying and selling through the store, then the loading of the catalogs those trades
 * depend on. The trade tests compare the reply with the stored profile and card counts, because a
 * refused trade must leave both untouched. They rely on the fixture's prices and on the starting
 * balances. The catalog tests load either the repository's own data or a shop file rewritten in
 * the fixture's folder.
 */
using GameServer;

namespace GameServer.Tests;

/// <summary>Purchases and sales against the store's SQLite file, from the 1000 gold and 300 gems every account starts with.</summary>
public sealed class TradeTests : IDisposable
{
    private const string Player = StoreFixture.Player;
    private readonly StoreFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// Offers run in order against one balance. For [1, 1] the first takes 600 of 1000 and leaves
    /// 400, so the second is refused and 400 stays. For [2, 6] the purse is emptied to 0, and the
    /// free offer still succeeds because a price of 0 needs no balance.
    /// </summary>
    public static TheoryData<int[], ResultCode, long, long, int> Purchases => new()
    {
        // offers bought in turn, the last one's result, then gold, gems and Sun Titans (card 10) after them all
        { [1], ResultCode.ResultOk, 400, 300, 1 },
        { [2], ResultCode.ResultOk, 0, 300, 2 },
        { [3], ResultCode.ResultNotEnoughCurrency, 1000, 300, 0 },
        { [1, 1], ResultCode.ResultNotEnoughCurrency, 400, 300, 1 },
        { [2, 6], ResultCode.ResultOk, 0, 300, 2 },
        { [4], ResultCode.ResultOk, 1000, 0, 0 },
        { [5], ResultCode.ResultNotEnoughCurrency, 1000, 300, 0 },
        { [4, 4], ResultCode.ResultNotEnoughCurrency, 1000, 0, 0 },
        { [99], ResultCode.ResultUnknownOffer, 1000, 300, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_takes_the_price_or_changes_nothing(int[] offers, ResultCode last, long gold, long gems, int titans)
    {
        TradeResult? result = null;
        foreach (int offer in offers)
        {
            // Buy takes the price the player was shown and compares it with the catalog's. Offer
            // 99 has no price to look up, so 1 merely fills the argument and the refusal comes
            // from the unknown offer.
            result = mFixture.Store.Buy(Player, mFixture.Catalog, offer, mFixture.Catalog.Offer(offer)?.Price ?? 1);
        }

        Assert.Equal(last, result!.Result.Code);
        // A reason is given exactly when the purchase is refused.
        Assert.Equal(last == ResultCode.ResultOk, string.IsNullOrEmpty(result.Result.Reason));
        var profile = mFixture.Store.ProfileOf(Player)!;
        Assert.Equal((gold, gems), (profile.Gold, profile.Gems));
        // The profile in the reply must agree with the stored one even after a refusal, so a
        // client can show it directly.
        Assert.Equal((gold, gems), (result.Profile.Gold, result.Profile.Gems));
        Assert.Equal(titans, mFixture.Store.CountOf(Player, 10));
    }

    [Theory]
    [InlineData(599)]
    [InlineData(0)]
    [InlineData(-600)]
    public void A_price_other_than_the_servers_is_refused(long shown)
    {
        // Offer 1 costs 600. The cases show one gold less, nothing, and a negative price, which
        // would add gold if it were ever subtracted from the balance.
        var result = mFixture.Store.Buy(Player, mFixture.Catalog, 1, shown);

        Assert.Equal(ResultCode.ResultPriceChanged, result.Result.Code);
        Assert.Contains("600", result.Result.Reason);
        Assert.Equal(GameStore.StartingGold, mFixture.Store.ProfileOf(Player)!.Gold);
    }

    [Fact]
    public void Purchases_racing_on_many_connections_never_take_the_balance_below_zero()
    {
        var results = new TradeResult[32];
        // Each call writes only its own slot, so the array needs no lock, and Parallel.For returns
        // after all calls have finished. With 1000 gold only one purchase at 600 can be paid. If
        // checking and taking the price were separate steps, two buyers could both see 1000 and
        // pass.
        Parallel.For(0, results.Length, i => results[i] = mFixture.Store.Buy(Player, mFixture.Catalog, 1, 600));

        Assert.Single(results, r => r.Result.Code == ResultCode.ResultOk);
        Assert.Equal(400, mFixture.Store.ProfileOf(Player)!.Gold);
        Assert.Equal(1, mFixture.Store.CountOf(Player, 10));
    }

    [Fact]
    public void A_full_collection_refuses_a_new_card_before_taking_the_price()
    {
        // Ids from 100 up are new to the player, so each grant adds an entry instead of raising a
        // count. The loop ends once the number of different cards reaches the capacity.
        for (int card = 100; mFixture.Store.InventoryOf(Player).Items.Count < GameStore.InventoryCapacity; card++)
        {
            mFixture.Store.GrantCards(Player, card, 1);
        }

        var result = mFixture.Store.Buy(Player, mFixture.Catalog, 1, 600);

        Assert.Equal(ResultCode.ResultInventoryFull, result.Result.Code);
        Assert.Equal(GameStore.StartingGold, mFixture.Store.ProfileOf(Player)!.Gold);
        // Offer 6 gives card 1, which the player already holds. It only raises that entry's count,
        // so a full collection does not block it.
        Assert.Equal(ResultCode.ResultOk, mFixture.Store.Buy(Player, mFixture.Catalog, 6, 0).Result.Code);
    }

    /// <summary>
    /// The gold column shows the sale prices: 10 for a common card, 40 for a rare and 120 for an
    /// epic. The player begins with two copies of card 1 and one each of cards 2 and 3. Card 10 is
    /// known but not owned, and 77 is in no table; both get the same refusal.
    /// </summary>
    [Theory]
    [InlineData(1, ResultCode.ResultOk, 1010, 1)]
    [InlineData(2, ResultCode.ResultOk, 1040, 0)]
    [InlineData(3, ResultCode.ResultOk, 1120, 0)]
    [InlineData(10, ResultCode.ResultCardNotOwned, 1000, 0)]
    [InlineData(77, ResultCode.ResultCardNotOwned, 1000, 0)]
    public void Selling_a_card_pays_for_its_rarity_and_takes_one_copy(int card, ResultCode expected, long gold, int left)
    {
        var result = mFixture.Store.SellCard(Player, mFixture.Catalog, card);

        Assert.Equal(expected, result.Result.Code);
        Assert.Equal(gold, mFixture.Store.ProfileOf(Player)!.Gold);
        Assert.Equal(left, mFixture.Store.CountOf(Player, card));
        Assert.Equal(left, result.Item.Count);
    }

    [Fact]
    public void The_last_copy_sold_once_cannot_be_sold_twice()
    {
        Assert.Equal(ResultCode.ResultOk, mFixture.Store.SellCard(Player, mFixture.Catalog, 2).Result.Code);
        Assert.Equal(ResultCode.ResultCardNotOwned, mFixture.Store.SellCard(Player, mFixture.Catalog, 2).Result.Code);
        Assert.Equal(1040, mFixture.Store.ProfileOf(Player)!.Gold);
        // A card whose last copy is gone leaves the inventory list altogether and does not stay
        // with a count of zero.
        Assert.DoesNotContain(mFixture.Store.InventoryOf(Player).Items, i => i.ItemId == 2);
    }

    [Fact]
    public void The_repositorys_shop_and_cards_load_and_every_offer_names_a_card()
    {
        foreach (string version in Directory.GetDirectories(Path.Combine(RepoPaths.Root, "game", "Data"), "v*"))
        {
            var catalog = GameCatalog.Load(Path.Combine(version, "enUS"));
            Assert.True(catalog.OfferCount > 100 && catalog.CardCount > 1000, version);
            // Offer ids are expected to run from 1 without gaps, with sellable and unsellable ones
            // sharing the sequence. A missing id must therefore be listed as unsellable, and a
            // present one must name a card that exists.
            for (int id = 1; id <= catalog.OfferCount + catalog.UnsellableOffers.Count; id++)
            {
                var offer = catalog.Offer(id);
                Assert.True(offer is null ? catalog.UnsellableOffers.Contains(id) : catalog.Card(offer.CardId) is not null, version + " offer " + id);
            }
        }
    }

    [Fact]
    public void An_offer_of_a_card_the_tables_no_longer_have_is_not_sold()
    {
        // Offer 2 names a card the table lacks and offer 3 hands out zero copies, so both are set
        // aside at load. Offer 1 omits its name and currency and still sells.
        File.WriteAllText(Path.Combine(mFixture.Folder, "ShopItemInfo.json"), """
            [{"id": 1, "cardId": 10, "count": 1, "price": 5}, {"id": 2, "cardId": 404, "count": 1, "price": 5}, {"id": 3, "cardId": 10, "count": 0, "price": 5}]
            """);

        var catalog = GameCatalog.Load(mFixture.Folder);

        Assert.Equal([2, 3], catalog.UnsellableOffers);
        Assert.Equal(ResultCode.ResultUnknownOffer, mFixture.Store.Buy(StoreFixture.Player, catalog, 2, 5).Result.Code);
        Assert.Equal(ResultCode.ResultOk, mFixture.Store.Buy(StoreFixture.Player, catalog, 1, 5).Result.Code);
    }

    [Fact]
    public void A_data_version_gives_each_languages_catalog_and_a_player_gets_the_one_named_at_login()
    {
        // The result maps a language name to its catalog.
        var catalogs = GameCatalog.LoadLanguages(Path.Combine(RepoPaths.Root, "game", "Data", "v3"));
        using var key = ServerIdentityKey.InMemory();
        var options = new GameServerOptions { IdentityKey = key, CatalogsByLanguage = catalogs };

        Assert.Equal(["enUS", "zhCN"], catalogs.Keys.Order(StringComparer.Ordinal));
        Assert.All(catalogs.Values, c => Assert.NotNull(c.Offer(301)));
        Assert.Same(catalogs["zhCN"], options.CatalogFor("zhCN"));
        // A language without a catalog gets the shared empty one, not null and not another
        // language's.
        Assert.Same(GameCatalog.Empty, options.CatalogFor("frFR"));
        // The fixture's folder holds its tables directly with no language folders inside, and that
        // is an error, not an empty result.
        Assert.Throws<InvalidDataException>(() => GameCatalog.LoadLanguages(mFixture.Folder));
    }

    [Fact]
    public void A_shop_file_that_does_not_parse_is_reported_with_its_path()
    {
        // This is valid JSON with text where the id must be a number, so the failure comes from
        // reading the value.
        File.WriteAllText(Path.Combine(mFixture.Folder, "ShopItemInfo.json"), "[{\"id\": \"one\"}]");

        var error = Assert.Throws<InvalidDataException>(() => GameCatalog.Load(mFixture.Folder));
        Assert.Contains("ShopItemInfo.json", error.Message);
    }
}
