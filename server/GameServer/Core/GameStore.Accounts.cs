/*
 * Keeps the account rows behind AccountStore: creating one, replacing its password and reading
 * back what a login check needs. AccountStore hashes the password first, so only salt, hash and
 * iteration count arrive here. Each database call runs under mLock, since connections have threads
 * of their own.
 */
using System.Text;

namespace GameServer;

public sealed partial class GameStore
{
    private const string WelcomeSubject = "Welcome to the sample game";

    /// <summary>A new account with its starting currencies, cards and welcome letter, all or nothing; false when the name is taken.</summary>
    internal bool InsertAccount(string account, byte[] salt, byte[] hash, int iterations)
    {
        lock (mLock)
        {
            return mDb.InTransaction(() =>
            {
                // OR IGNORE turns a taken name into zero inserted rows instead of an error, and
                // returning here keeps the existing player from getting starter cards and mail
                // again.
                if (mDb.Run("INSERT OR IGNORE INTO accounts (name, salt, hash, iterations, gold, gems, created_ms) VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7)",
                        account, salt, hash, iterations, StartingGold, StartingGems, Now()) == 0)
                {
                    return false;
                }

                foreach (var (card, count) in sm_starterCards)
                {
                    AddCards(account, card, count);
                }

                InsertMail(account, WelcomeSubject, WelcomeBody(account));
                return true;
            });
        }
    }

    internal void UpdatePassword(string account, byte[] salt, byte[] hash, int iterations)
    {
        lock (mLock)
        {
            // Salt, hash and iterations change together because Verify rehashes with the stored
            // salt and count. An unknown name matches no row, so SetPassword tries InsertAccount
            // first.
            mDb.Run("UPDATE accounts SET salt = ?2, hash = ?3, iterations = ?4 WHERE name = ?1", account, salt, hash, iterations);
        }
    }

    internal (byte[] Salt, byte[] Hash, int Iterations)? PasswordOf(string account)
    {
        lock (mLock)
        {
            // Callers read null as an unknown account; the row indexes follow the SELECT's column
            // order.
            return mDb.Single<(byte[], byte[], int)?>(
                "SELECT salt, hash, iterations FROM accounts WHERE name = ?1",
                static row => (row.Blob(0), row.Blob(1), row.Int(2)),
                account);
        }
    }

    private static string WelcomeBody(string account)
    {
        var body = new StringBuilder();
        body.Append("Welcome, ").Append(account).Append("! You start with ").Append(StartingGold).Append(" gold, ")
            .Append(StartingGems).Append(" gems and ").Append(sm_starterCards.Length).Append(" cards.\n");
        body.Append("Buy packs in the shop, sell the cards you do not need, and play a match against the house: ")
            .Append("each victory brings gold and a letter with the match's story.");
        return body.ToString();
    }
}
