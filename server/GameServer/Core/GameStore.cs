using Proto;

namespace GameServer;

/// <summary>
/// The game server's players in one SQLite file: accounts with their currencies, the cards each
/// owns and their mail. Every change that moves currency or cards is one transaction, and the
/// schema itself refuses a negative balance, so no request can leave a player below zero or half
/// paid. Safe to use from several connections at once (one lock around the one connection).
/// </summary>
public sealed partial class GameStore : IDisposable
{
    public const long StartingGold = 1000;
    public const long StartingGems = 300;

    /// <summary>How many different cards one player may hold.</summary>
    public const int InventoryCapacity = 40;

    private static readonly string[] sm_schema =
    [
        "PRAGMA journal_mode = WAL",
        "PRAGMA synchronous = NORMAL",
        "PRAGMA foreign_keys = ON",
        "CREATE TABLE IF NOT EXISTS accounts (name TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL, " +
            "gold INTEGER NOT NULL CHECK (gold >= 0), gems INTEGER NOT NULL CHECK (gems >= 0), created_ms INTEGER NOT NULL)",
        "CREATE TABLE IF NOT EXISTS inventory (account TEXT NOT NULL REFERENCES accounts (name), card_id INTEGER NOT NULL, " +
            "count INTEGER NOT NULL CHECK (count > 0), PRIMARY KEY (account, card_id))",
        "CREATE TABLE IF NOT EXISTS mail (id INTEGER PRIMARY KEY AUTOINCREMENT, account TEXT NOT NULL REFERENCES accounts (name), " +
            "subject TEXT NOT NULL, body TEXT NOT NULL, sent_ms INTEGER NOT NULL)",
        "CREATE INDEX IF NOT EXISTS mail_by_account ON mail (account, id)",
    ];

    /// <summary>The cards every new account starts with, and how many of each.</summary>
    private static readonly (int Card, int Count)[] sm_starterCards = [(1, 2), (2, 1), (3, 1)];

    private readonly object mLock = new();
    private readonly SqliteFile mDb;

    private GameStore(string path, int iterations)
    {
        mDb = new SqliteFile(path);
        foreach (string statement in sm_schema)
        {
            mDb.Exec(statement);
        }

        Accounts = new AccountStore(this, iterations);
    }

    public AccountStore Accounts { get; }

    /// <summary>Where the file is; <c>:memory:</c> for a store that lives only in memory.</summary>
    public string Path { get; private init; } = ":memory:";

    /// <summary>Opens (or creates) the store's file.</summary>
    public static GameStore Open(string path, int iterations = AccountStore.DefaultIterations)
    {
        string? directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return new GameStore(path, iterations) { Path = path };
    }

    /// <summary>A store that lives only in memory, for tests and benchmarks.</summary>
    public static GameStore InMemory(int iterations = AccountStore.DefaultIterations) => new(":memory:", iterations);

    public void Dispose()
    {
        lock (mLock)
        {
            mDb.Dispose();
        }
    }

    /// <summary>The account's profile with its currencies; null for an unknown account.</summary>
    public Profile? ProfileOf(string account)
    {
        lock (mLock)
        {
            return ReadProfile(account);
        }
    }

    /// <summary>The cards the account owns, in card order.</summary>
    public Inventory InventoryOf(string account)
    {
        lock (mLock)
        {
            var inventory = new Inventory { Capacity = InventoryCapacity };
            inventory.Items.AddRange(mDb.Query(
                "SELECT card_id, count FROM inventory WHERE account = ?1 ORDER BY card_id",
                static row => new InventoryItem { ItemId = row.Int(0), Count = row.Int(1) },
                account));
            for (int i = 0; i < inventory.Items.Count; i++)
            {
                inventory.Items[i].Slot = i;
            }

            return inventory;
        }
    }

    /// <summary>How many of the card the account owns.</summary>
    public int CountOf(string account, int cardId)
    {
        lock (mLock)
        {
            return CardCount(account, cardId);
        }
    }

    /// <summary>The account's mail, newest first.</summary>
    public MailList MailOf(string account)
    {
        lock (mLock)
        {
            var list = new MailList();
            list.Mails.AddRange(mDb.Query(
                "SELECT id, subject, body, sent_ms FROM mail WHERE account = ?1 ORDER BY id DESC",
                static row => new MailEntry { Id = row.Long(0), Subject = row.Text(1), Body = row.Text(2), SentAtUnixMs = row.Long(3) },
                account));
            return list;
        }
    }

    /// <summary>Puts a letter in the account's mail box.</summary>
    public void SendMail(string account, string subject, string body)
    {
        lock (mLock)
        {
            InsertMail(account, subject, body);
        }
    }

    /// <summary>Gives the account cards outside the shop (a match prize, an operator's amends).</summary>
    public void GrantCards(string account, int cardId, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        lock (mLock)
        {
            AddCards(account, cardId, count);
        }
    }

    internal static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private Profile? ReadProfile(string account) => mDb.Single(
        "SELECT gold, gems FROM accounts WHERE name = ?1",
        row => new Profile { Account = account, Nickname = account, Level = 1, Gold = row.Long(0), Gems = row.Long(1) },
        account);

    private int CardCount(string account, int cardId) =>
        mDb.Single("SELECT count FROM inventory WHERE account = ?1 AND card_id = ?2", static row => row.Int(0), account, cardId);

    private void InsertMail(string account, string subject, string body) =>
        mDb.Run("INSERT INTO mail (account, subject, body, sent_ms) VALUES (?1, ?2, ?3, ?4)", account, subject, body, Now());

    private void AddCards(string account, int cardId, int count) => mDb.Run(
        "INSERT INTO inventory (account, card_id, count) VALUES (?1, ?2, ?3) ON CONFLICT (account, card_id) DO UPDATE SET count = count + excluded.count",
        account, cardId, count);
}
