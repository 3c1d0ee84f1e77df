using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameServer;

/// <summary>
/// Accounts with their passwords kept only as salted PBKDF2-SHA256 hashes, in a small JSON file.
/// Safe to use from several connections at once.
/// </summary>
public sealed class AccountStore
{
    public const int DefaultIterations = 100_000;
    public const int MaxAccountLength = 64;
    public const int MaxPasswordLength = 256;

    private const int SaltLength = 16;
    private const int HashLength = 32;

    private static readonly JsonSerializerOptions sm_json = new() { WriteIndented = true };

    private readonly object mLock = new();
    private readonly Dictionary<string, AccountRecord> mAccounts = new(StringComparer.Ordinal);
    private readonly string? mPath;
    private readonly byte[] mDummySalt = RandomNumberGenerator.GetBytes(SaltLength);

    private AccountStore(string? path)
    {
        mPath = path;
    }

    /// <summary>Iterations used for passwords set from now on.</summary>
    public int Iterations { get; init; } = DefaultIterations;

    /// <summary>A store that lives only in memory (tests).</summary>
    public static AccountStore InMemory(int iterations = DefaultIterations) => new(null) { Iterations = iterations };

    /// <summary>Reads the accounts file; a missing file gives an empty store that is created on the first change.</summary>
    public static AccountStore Open(string path, int iterations = DefaultIterations)
    {
        var store = new AccountStore(path) { Iterations = iterations };
        if (File.Exists(path))
        {
            var file = JsonSerializer.Deserialize<AccountsFile>(File.ReadAllText(path), sm_json)
                ?? throw new InvalidDataException("The accounts file " + path + " is empty.");
            foreach (var record in file.Accounts)
            {
                if (!IsValidAccount(record.Account) || record.Iterations <= 0)
                {
                    throw new InvalidDataException("The accounts file " + path + " has an invalid entry.");
                }

                store.mAccounts[record.Account] = record;
            }
        }

        return store;
    }

    public static bool IsValidAccount(string? account) =>
        !string.IsNullOrWhiteSpace(account) && account.Length <= MaxAccountLength;

    public bool Contains(string account)
    {
        lock (mLock)
        {
            return mAccounts.ContainsKey(account);
        }
    }

    /// <summary>Creates the account or replaces its password, with a fresh random salt, and saves the file.</summary>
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
        var record = new AccountRecord
        {
            Account = account,
            Salt = Convert.ToBase64String(salt),
            Hash = Convert.ToBase64String(Hash(password, salt, Iterations)),
            Iterations = Iterations,
        };
        lock (mLock)
        {
            mAccounts[account] = record;
            Save();
        }
    }

    /// <summary>Whether the password is the account's. Unknown accounts cost the same time as known ones.</summary>
    public bool Verify(string account, string password)
    {
        if (!IsValidAccount(account) || password is null || password.Length > MaxPasswordLength)
        {
            return false;
        }

        AccountRecord? record;
        lock (mLock)
        {
            mAccounts.TryGetValue(account, out record);
        }

        if (record is null)
        {
            Hash(password, mDummySalt, Iterations);
            return false;
        }

        byte[] expected = Convert.FromBase64String(record.Hash);
        byte[] actual = Hash(password, Convert.FromBase64String(record.Salt), record.Iterations);
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    private static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashLength);

    private void Save()
    {
        if (mPath is null)
        {
            return;
        }

        var file = new AccountsFile { Accounts = mAccounts.Values.OrderBy(a => a.Account, StringComparer.Ordinal).ToList() };
        string? directory = Path.GetDirectoryName(Path.GetFullPath(mPath));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        // Written beside the target and moved over it, so a crash never leaves half a file.
        string temporary = mPath + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(file, sm_json));
        File.Move(temporary, mPath, overwrite: true);
    }

    private sealed class AccountsFile
    {
        [JsonPropertyName("accounts")]
        public List<AccountRecord> Accounts { get; set; } = new();
    }

    private sealed class AccountRecord
    {
        [JsonPropertyName("account")]
        public string Account { get; set; } = string.Empty;

        [JsonPropertyName("salt")]
        public string Salt { get; set; } = string.Empty;

        [JsonPropertyName("hash")]
        public string Hash { get; set; } = string.Empty;

        [JsonPropertyName("iterations")]
        public int Iterations { get; set; }
    }
}
