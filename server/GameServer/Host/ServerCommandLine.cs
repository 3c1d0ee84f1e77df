namespace GameServer;

/// <summary>The game server's command line.</summary>
internal sealed class ServerCommandLine
{
    public const string Usage =
        "usage: GameServer [--host 127.0.0.1] [--port 7100] [--accounts accounts.json] [--dev-account dev]\n" +
        "                  [--dev-password-env GAME_SERVER_DEV_PASSWORD | --dev-password TEXT]\n" +
        "                  [--no-heartbeat] [--reply-delay-ms N]";

    public string Host { get; private set; } = "127.0.0.1";

    public int Port { get; private set; } = 7100;

    public string AccountsPath { get; private set; } = "accounts.json";

    public string DevAccount { get; private set; } = "dev";

    public string? DevPassword { get; private set; }

    public bool NoHeartbeat { get; private set; }

    public int ReplyDelayMilliseconds { get; private set; }

    public static ServerCommandLine? Parse(string[] args)
    {
        var line = new ServerCommandLine();
        string passwordVariable = "GAME_SERVER_DEV_PASSWORD";
        string? password = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--host":
                    line.Host = Next() ?? string.Empty;
                    break;
                case "--port" when int.TryParse(Next(), out int port) && port is >= 0 and <= 65535:
                    line.Port = port;
                    break;
                case "--accounts":
                    line.AccountsPath = Next() ?? string.Empty;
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

        line.DevPassword = password ?? NullIfEmpty(Environment.GetEnvironmentVariable(passwordVariable));
        bool valid = line.Host.Length > 0 && line.AccountsPath.Length > 0 && AccountStore.IsValidAccount(line.DevAccount);
        return valid ? line : null;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;
}
