/*
 * Sets up what the store tests share: a temporary folder with card and shop tables, the catalog
 * loaded from them, an open database and one registered player. The constructor must write the
 * tables before loading the catalog, and open the store before creating the account. Restart swaps
 * in a new store over the same database file, so what a test reads afterwards comes from disk. The
 * owning test must dispose the fixture to close the database and remove the folder.
 */
using GameServer;

namespace GameServer.Tests;

/// <summary>
/// A game database in a fresh folder and a small catalog with known prices. Accounts start with
/// 1000 gold and 300 gems; the offers sit just below, at and just above those balances.
/// </summary>
public sealed class StoreFixture : IDisposable
{
    public const string Player = "player1";
    public const string Password = "secret password";

    public StoreFixture()
    {
        Folder = Directory.CreateTempSubdirectory("game-store-").FullName;
        File.WriteAllText(Path.Combine(Folder, "CardInfo.json"), """
            [
              {"id": 1, "name": "Ember Fox", "rarity": "RARITY_COMMON", "attack": 6, "health": 5},
              {"id": 2, "name": "Tide Golem", "rarity": "RARITY_RARE", "attack": 4, "health": 9},
              {"id": 3, "name": "Storm Hawk", "rarity": "RARITY_EPIC", "attack": 9, "health": 3},
              {"id": 10, "name": "Sun Titan", "rarity": "RARITY_LEGENDARY", "attack": 12, "health": 12}
            ]
            """);
        File.WriteAllText(Path.Combine(Folder, "ShopItemInfo.json"), """
            [
              {"id": 1, "name": "Small pack", "cardId": 10, "count": 1, "currency": "CURRENCY_GOLD", "price": 600},
              {"id": 2, "name": "Whole purse", "cardId": 10, "count": 2, "currency": "CURRENCY_GOLD", "price": 1000},
              {"id": 3, "name": "One too many", "cardId": 10, "count": 1, "currency": "CURRENCY_GOLD", "price": 1001},
              {"id": 4, "name": "Gem pack", "cardId": 3, "count": 3, "currency": "CURRENCY_GEMS", "price": 300},
              {"id": 5, "name": "Dear gems", "cardId": 3, "count": 1, "currency": "CURRENCY_GEMS", "price": 301},
              {"id": 6, "name": "Free sample", "cardId": 1, "count": 1, "currency": "CURRENCY_GOLD", "price": 0}
            ]
            """);
        Catalog = GameCatalog.Load(Folder);
        Store = Open();
        // Checked here so that a failed registration stops the test at setup, not later as a
        // puzzling missing account.
        Assert.Equal(ResultCode.ResultOk, Store.Accounts.Create(Player, Password).Code);
    }

    public string Folder { get; }

    public string DatabasePath => Path.Combine(Folder, "game.db");

    public GameCatalog Catalog { get; }

    /// <summary>
    /// Restart disposes this instance and puts another in its place, so read the property again
    /// after a restart and do not keep the old reference.
    /// </summary>
    public GameStore Store { get; private set; }

    /// <summary>Closes the database and opens it again, as a restarted server does.</summary>
    public void Restart()
    {
        // The old store is closed before the new one opens, so the two never hold the file at the
        // same time.
        Store.Dispose();
        Store = Open();
    }

    public void Dispose()
    {
        // The store goes first, since Windows refuses to delete a file that is still open.
        Store.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private GameStore Open() => GameStore.Open(DatabasePath, iterations: 1000);
}
