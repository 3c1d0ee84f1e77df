using System.Runtime.InteropServices;
using System.Security.Cryptography;
using GameServer;
using Proto;

// The local game server. The development account's password comes from the environment variable
// named by --dev-password-env (default GAME_SERVER_DEV_PASSWORD) or from --dev-password; it is
// hashed into the game database and never printed. The identity key that signs each key exchange
// is read from --identity-key (made there on first use); only its public half is ever printed.
var settings = ServerCommandLine.Parse(args);
if (settings is null)
{
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return 2;
}

ECDsa identityKey;
try
{
    // Notes go to the error stream, so that --public-key prints the key alone.
    identityKey = ServerIdentityKey.LoadOrCreate(settings.IdentityKeyPath, Console.Error);
}
catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("GameServer: the identity key is unusable: " + ex.Message);
    return 1;
}

using var identity = identityKey;
if (settings.PrintPublicKey)
{
    Console.WriteLine(ServerHandshake.PublicKeyText(identity));
    return 0;
}

GameCatalog catalog = GameCatalog.Empty;
var catalogs = new Dictionary<string, GameCatalog>();
GameStore store;
try
{
    if (settings.GameDataPath is not null)
    {
        // One language's folder, or a data version's folder with one per language.
        catalogs = File.Exists(Path.Combine(settings.GameDataPath, "ShopItemInfo.json"))
            ? new Dictionary<string, GameCatalog> { [Path.GetFileName(Path.GetFullPath(settings.GameDataPath))] = GameCatalog.Load(settings.GameDataPath) }
            : GameCatalog.LoadLanguages(settings.GameDataPath);
        catalog = catalogs.Values.First();
        foreach (var (language, loaded) in catalogs)
        {
            Console.WriteLine($"game data {language}: {loaded.OfferCount} shop offers and {loaded.CardCount} cards from {settings.GameDataPath}");
            if (loaded.UnsellableOffers.Count > 0)
            {
                Console.WriteLine($"game data {language}: {loaded.UnsellableOffers.Count} offers name no card or have no price and are not sold: {string.Join(", ", loaded.UnsellableOffers)}");
            }
        }
    }
    else
    {
        Console.WriteLine("game data: none given (--game-data); the shop is empty and matches cannot start");
    }

    store = GameStore.Open(settings.DatabasePath);
}
catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("GameServer: " + ex.Message);
    return 1;
}

using var players = store;
var accounts = store.Accounts;
if (settings.DevPassword is not null)
{
    accounts.SetPassword(settings.DevAccount, settings.DevPassword);
    Console.WriteLine($"accounts: password set for account {settings.DevAccount} in {settings.DatabasePath}");
}
else if (!accounts.Contains(settings.DevAccount))
{
    Console.WriteLine($"accounts: no password given for account {settings.DevAccount}; it cannot log in");
}

var options = new GameServerOptions { Host = settings.Host, Port = settings.Port, IdentityKey = identity, Catalog = catalog, CatalogsByLanguage = catalogs };
Console.WriteLine($"identity key: {settings.IdentityKeyPath}");
await using var server = new GameServerHost(options, accounts);
server.Faults.AnswerHeartbeats = !settings.NoHeartbeat;
server.Faults.ReplyDelayMilliseconds = settings.ReplyDelayMilliseconds;
server.Start();

var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stopped.TrySetResult();
};
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stopped.TrySetResult();
});
await stopped.Task;
Console.WriteLine("GameServer stopping");
return 0;
