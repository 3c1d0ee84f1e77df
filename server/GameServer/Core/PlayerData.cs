/*
 * Builds fixed protocol messages with no store behind them; each call returns new objects, so
 * changing one result does not touch another.
 */
using Proto;

namespace GameServer;

/// <summary>The sample game's player state: the same starting profile and bag for every account.</summary>
internal static class PlayerData
{
    /// <summary>
    /// Gems is left unset, so it reads as the protobuf default of 0.
    /// </summary>
    public static Profile ProfileOf(string account) => new()
    {
        Account = account,
        Nickname = account,
        Level = 1,
        Gold = 1000,
        Experience = 0,
    };

    public static Inventory InventoryOf(string account)
    {
        var inventory = new Inventory { Capacity = 40 };
        inventory.Items.Add(new InventoryItem { ItemId = 1001, Count = 5, Slot = 0 });
        inventory.Items.Add(new InventoryItem { ItemId = 2001, Count = 1, Slot = 1 });
        inventory.Items.Add(new InventoryItem { ItemId = 3001, Count = 20, Slot = 2 });
        return inventory;
    }
}
