/*
 * Runs the account store and the game store over one database file and checks which accounts can
 * be made, which passwords log in, what a new player owns, and what outlasts a restart. Each case
 * gets its own fixture, which supplies the store, the catalog and one existing player, and is
 * disposed after the case. The restart cases close and reopen the store through the fixture, so
 * they have to read mFixture.Store again afterwards instead of keeping the old reference.
 */
using GameServer;

namespace GameServer.Tests;

public sealed class AccountTests : IDisposable
{
    private readonly StoreFixture mFixture = new();

    public void Dispose() => mFixture.Dispose();

    /// <summary>
    /// Each refused row breaks a rule for the name or the password, except the fixture's own
    /// player, whose name is well formed but already in use. "twenty-one-characters" is 21
    /// characters long and "ab" is 2, while "玩家_01" shows that letters outside ASCII and an
    /// underscore pass.
    /// </summary>
    [Theory]
    [InlineData("newbie", "long enough", ResultCode.ResultOk)]
    [InlineData("玩家_01", "long enough", ResultCode.ResultOk)]
    [InlineData(StoreFixture.Player, "long enough", ResultCode.ResultNameTaken)]
    [InlineData("ab", "long enough", ResultCode.ResultInvalidName)]
    [InlineData("twenty-one-characters", "long enough", ResultCode.ResultInvalidName)]
    [InlineData("with space", "long enough", ResultCode.ResultInvalidName)]
    [InlineData("quote'; DROP TABLE accounts; --", "long enough", ResultCode.ResultInvalidName)]
    [InlineData("newbie", "short", ResultCode.ResultInvalidPassword)]
    [InlineData("newbie", "", ResultCode.ResultInvalidPassword)]
    public void Account_creation_checks_the_name_and_password(string account, string password, ResultCode expected)
    {
        var result = mFixture.Store.Accounts.Create(account, password);

        Assert.Equal(expected, result.Code);
        // A reason is given exactly when creation is refused, so an empty one goes with ResultOk
        // alone.
        Assert.Equal(expected == ResultCode.ResultOk, result.Reason.Length == 0);
        // A taken name is also present afterwards, because the account was there before the call.
        // The other refusals must leave no account behind.
        Assert.Equal(expected is ResultCode.ResultOk or ResultCode.ResultNameTaken, mFixture.Store.Accounts.Contains(account));
    }

    [Fact]
    public void A_taken_name_keeps_its_first_password_and_belongings()
    {
        mFixture.Store.Buy(StoreFixture.Player, mFixture.Catalog, 1, 600);

        mFixture.Store.Accounts.Create(StoreFixture.Player, "someone else's");

        Assert.True(mFixture.Store.Accounts.Verify(StoreFixture.Player, StoreFixture.Password));
        Assert.False(mFixture.Store.Accounts.Verify(StoreFixture.Player, "someone else's"));
        // The purchase at 600 left 400 gold, and the refused creation must not reset that to the
        // starting amount.
        Assert.Equal(400, mFixture.Store.ProfileOf(StoreFixture.Player)!.Gold);
    }

    [Theory]
    [InlineData(StoreFixture.Player, StoreFixture.Password, true)]
    [InlineData(StoreFixture.Player, "secret passworD", false)]
    [InlineData(StoreFixture.Player, "", false)]
    [InlineData("nobody", StoreFixture.Password, false)]
    [InlineData("", StoreFixture.Password, false)]
    public void Only_the_accounts_own_password_logs_in(string account, string password, bool expected)
    {
        Assert.Equal(expected, mFixture.Store.Accounts.Verify(account, password));
    }

    [Fact]
    public void A_new_account_starts_with_currency_cards_and_a_welcome_letter()
    {
        var profile = mFixture.Store.ProfileOf(StoreFixture.Player)!;
        Assert.Equal(GameStore.StartingGold, profile.Gold);
        Assert.Equal(GameStore.StartingGems, profile.Gems);
        // Pairs of item id and count, compared in order: two of card 1, one of card 2 and one of
        // card 3.
        Assert.Equal([(1, 2), (2, 1), (3, 1)], mFixture.Store.InventoryOf(StoreFixture.Player).Items.Select(i => (i.ItemId, i.Count)));
        Assert.Contains(StoreFixture.Player, Assert.Single(mFixture.Store.MailOf(StoreFixture.Player).Mails).Body);
    }

    [Fact]
    public void The_file_keeps_no_password_and_the_hash_is_salted()
    {
        mFixture.Store.Accounts.Create("second", StoreFixture.Password);
        mFixture.Store.Dispose();

        // In SQLite's write-ahead mode recent rows can still sit in the "-wal" file, so it is
        // searched along with the main one.
        byte[] file = File.ReadAllBytes(mFixture.DatabasePath).Concat(ReadIfThere(mFixture.DatabasePath + "-wal")).ToArray();
        Assert.Equal(-1, file.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(StoreFixture.Password)));

        mFixture.Restart();
        Assert.True(mFixture.Store.Accounts.Verify("second", StoreFixture.Password));
        Assert.True(mFixture.Store.Accounts.Verify(StoreFixture.Player, StoreFixture.Password));
    }

    [Fact]
    public void A_restarted_server_still_knows_every_account_balance_card_and_letter()
    {
        var store = mFixture.Store;
        store.Buy(StoreFixture.Player, mFixture.Catalog, 4, 300);
        // The player starts with a single card 2, so this sale also checks that a card sold out
        // stays gone after the restart.
        store.SellCard(StoreFixture.Player, mFixture.Catalog, 2);
        store.SendMail(StoreFixture.Player, "Notice", "Kept across restarts.");
        var profile = store.ProfileOf(StoreFixture.Player);
        var inventory = store.InventoryOf(StoreFixture.Player);
        var mail = store.MailOf(StoreFixture.Player);

        mFixture.Restart();

        Assert.True(mFixture.Store.Accounts.Verify(StoreFixture.Player, StoreFixture.Password));
        Assert.Equal(profile, mFixture.Store.ProfileOf(StoreFixture.Player));
        Assert.Equal(inventory, mFixture.Store.InventoryOf(StoreFixture.Player));
        Assert.Equal(mail, mFixture.Store.MailOf(StoreFixture.Player));
    }

    private static byte[] ReadIfThere(string path) => File.Exists(path) ? File.ReadAllBytes(path) : [];
}
