using System.Security.Cryptography;
using System.Text;
using Proto;

namespace GameServer;

/// <summary>
/// The accounts of a <see cref="GameStore"/>, with their passwords kept only as salted
/// PBKDF2-SHA256 hashes. Safe to use from several connections at once.
/// </summary>
public sealed class AccountStore
{
    public const int DefaultIterations = 100_000;
    public const int MaxAccountLength = 64;
    public const int MaxPasswordLength = 256;

    /// <summary>Names players choose when they make an account: letters, digits, '_' and '-'.</summary>
    public const int MinNewAccountLength = 3;
    public const int MaxNewAccountLength = 20;
    public const int MinNewPasswordLength = 6;

    private const int SaltLength = 16;
    private const int HashLength = 32;

    private readonly GameStore mStore;
    private readonly byte[] mDummySalt = RandomNumberGenerator.GetBytes(SaltLength);

    internal AccountStore(GameStore store, int iterations)
    {
        mStore = store;
        Iterations = iterations;
    }

    /// <summary>Iterations used for passwords set from now on.</summary>
    public int Iterations { get; }

    /// <summary>The store these accounts live in.</summary>
    public GameStore Store => mStore;

    /// <summary>A store that lives only in memory (tests), seen through its accounts.</summary>
    public static AccountStore InMemory(int iterations = DefaultIterations) => GameStore.InMemory(iterations).Accounts;

    public static bool IsValidAccount(string? account) =>
        !string.IsNullOrWhiteSpace(account) && account.Length <= MaxAccountLength;

    public bool Contains(string account) => mStore.PasswordOf(account) is not null;

    /// <summary>
    /// Makes a new account for a player: a name of <see cref="MinNewAccountLength"/> to
    /// <see cref="MaxNewAccountLength"/> letters, digits, '_' or '-', and a password of at least
    /// <see cref="MinNewPasswordLength"/> characters. Refused with a reason otherwise, or when the name is taken.
    /// </summary>
    public RequestResult Create(string account, string password)
    {
        if (account is null || account.Length < MinNewAccountLength || account.Length > MaxNewAccountLength
            || !account.All(c => char.IsLetterOrDigit(c) || c is '_' or '-'))
        {
            return Refused(ResultCode.ResultInvalidName, "An account name has " + MinNewAccountLength + " to " + MaxNewAccountLength + " letters, digits, '_' or '-'.");
        }

        if (password is null || password.Length < MinNewPasswordLength || password.Length > MaxPasswordLength)
        {
            return Refused(ResultCode.ResultInvalidPassword, "A password has " + MinNewPasswordLength + " to " + MaxPasswordLength + " characters.");
        }

        byte[] salt = RandomNumberGenerator.GetBytes(SaltLength);
        if (!mStore.InsertAccount(account, salt, Hash(password, salt, Iterations), Iterations))
        {
            return Refused(ResultCode.ResultNameTaken, "The account name " + account + " is taken.");
        }

        return new RequestResult { Code = ResultCode.ResultOk };
    }

    /// <summary>Creates the account or replaces its password, with a fresh random salt (the operator's development account).</summary>
    public void SetPassword(string account, string password)
    {
        if (!IsValidAccount(account))
        {
            throw new ArgumentException("An account name has 1 to " + MaxAccountLength + " characters.", nameof(account));
        }

        if (string.IsNullOrEmpty(password) || password.Length > MaxPasswordLength)
        {
            throw new ArgumentException("A password has 1 to " + MaxPasswordLength + " characters.", nameof(password));
        }

        byte[] salt = RandomNumberGenerator.GetBytes(SaltLength);
        byte[] hash = Hash(password, salt, Iterations);
        if (!mStore.InsertAccount(account, salt, hash, Iterations))
        {
            mStore.UpdatePassword(account, salt, hash, Iterations);
        }
    }

    /// <summary>Whether the password is the account's. Unknown accounts cost the same time as known ones.</summary>
    public bool Verify(string account, string password)
    {
        if (!IsValidAccount(account) || password is null || password.Length > MaxPasswordLength)
        {
            return false;
        }

        var record = mStore.PasswordOf(account);
        if (record is not { } stored)
        {
            Hash(password, mDummySalt, Iterations);
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(stored.Hash, Hash(password, stored.Salt, stored.Iterations));
    }

    internal static RequestResult Refused(ResultCode code, string reason) => new() { Code = code, Reason = reason };

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashLength);
}
