/*
 * Turns the process arguments into the settings Program starts from. Parse fills a fresh instance
 * option by option, on top of the defaults set on the properties, then picks the password and
 * checks the result as a whole. It returns null for a line it does not accept, whereupon Program
 * prints Usage and exits with code 2. The setters are private, so callers only read the result.
 */
namespace GameServer;

/// <summary>The game server's command line.</summary>
internal sealed class ServerCommandLine
{
    public const string Usage =
        "usage: GameServer [--host 127.0.0.1] [--port 7100] [--database game.db] [--game-data DIR] [--dev-account dev]\n" +
        "                  [--dev-password-env GAME_SERVER_DEV_PASSWORD | --dev-password TEXT]\n" +
        "                  [--identity-key FILE] [--no-heartbeat] [--reply-delay-ms N]\n" +
        "       GameServer --public-key [--identity-key FILE]   prints the public key clients trust (\"GameServerPublicKey\")";

    public string Host { get; private set; } = "127.0.0.1";

    public int Port { get; private set; } = 7100;

    /// <summary>The SQLite file that keeps accounts, currencies, cards and mail.</summary>
    public string DatabasePath { get; private set; } = "game.db";

    /// <summary>The attribute sources the shop and the cards' values are read from: a data version's folder (each language's tables) or one language's.</summary>
    public string? GameDataPath { get; private set; }

    public string DevAccount { get; private set; } = "dev";

    /// <summary>
    /// Null when neither the option nor the environment variable gives one; Program then leaves the
    /// stored password as it is.
    /// </summary>
    public string? DevPassword { get; private set; }

    /// <summary>The identity key's PEM file, made on first use.</summary>
    public string IdentityKeyPath { get; private set; } = ServerIdentityKey.DefaultPath;

    /// <summary>Print the identity key's public half and stop.</summary>
    public bool PrintPublicKey { get; private set; }

    public bool NoHeartbeat { get; private set; }

    public int ReplyDelayMilliseconds { get; private set; }

    public static ServerCommandLine? Parse(string[] args)
    {
        var line = new ServerCommandLine();
        string passwordVariable = "GAME_SERVER_DEV_PASSWORD";
        string? password = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ steps past it; null when the option is
            // the last argument.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--host":
                    line.Host = Next() ?? string.Empty;
                    break;
                // The guard both consumes the value and tests it: a missing value, text or 70000
                // fails it, and control drops to default, which rejects the whole line.
                case "--port" when int.TryParse(Next(), out int port) && port is >= 0 and <= 65535:
                    line.Port = port;
                    break;
                case "--database":
                    line.DatabasePath = Next() ?? string.Empty;
                    break;
                case "--game-data":
                    line.GameDataPath = Next() ?? string.Empty;
                    break;
                case "--dev-account":
                    line.DevAccount = Next() ?? string.Empty;
                    break;
                case "--dev-password-env":
                    passwordVariable = Next() ?? string.Empty;
                    break;
                case "--dev-password":
                    password = Next();
                    break;
                case "--identity-key":
                    line.IdentityKeyPath = Next() ?? string.Empty;
                    break;
                case "--public-key":
                    line.PrintPublicKey = true;
                    break;
                case "--no-heartbeat":
                    line.NoHeartbeat = true;
                    break;
                case "--reply-delay-ms" when int.TryParse(Next(), out int delay) && delay >= 0:
                    line.ReplyDelayMilliseconds = delay;
                    break;
                default:
                    return null;
            }
        }

        // The option wins over the environment. The variable is read only after the loop, so
        // --dev-password-env works wherever it stands.
        line.DevPassword = password ?? NullIfEmpty(Environment.GetEnvironmentVariable(passwordVariable));
        // A missing host or path became an empty string above and is refused here. GameDataPath
        // may also be null, which means no game data was asked for.
        bool valid = line.Host.Length > 0 && line.DatabasePath.Length > 0 && line.GameDataPath is not "" && line.IdentityKeyPath.Length > 0 && AccountStore.IsValidAccount(line.DevAccount);
        return valid ? line : null;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
