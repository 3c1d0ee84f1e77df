using System.Security.Cryptography;

namespace GameServer;

public sealed class GameServerOptions
{
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 takes any free port; <see cref="GameServerHost.Port"/> tells which.</summary>
    public int Port { get; set; }

    /// <summary>
    /// The server's long-term key (see <see cref="ServerIdentityKey"/>), which signs each key
    /// exchange; the caller keeps it alive for the server's lifetime and disposes it.
    /// </summary>
    public required ECDsa IdentityKey { get; set; }

    /// <summary>Where request lines go; never given keys, passwords or message texts.</summary>
    public Action<string> Log { get; set; } = Console.WriteLine;

    /// <summary>The shop's offers and the cards' values; nothing is for sale without one.</summary>
    public GameCatalog Catalog { get; set; } = GameCatalog.Empty;

    /// <summary>
    /// The catalogs of each language's tables, for players who log in naming that language (the
    /// sample's tables differ by language, prices included); other players get <see cref="Catalog"/>.
    /// </summary>
    public IReadOnlyDictionary<string, GameCatalog> CatalogsByLanguage { get; set; } = new Dictionary<string, GameCatalog>();

    /// <summary>The catalog for a player who logged in naming <paramref name="language"/>.</summary>
    public GameCatalog CatalogFor(string language) => CatalogsByLanguage.GetValueOrDefault(language) ?? Catalog;

    /// <summary>A client that fails this many logins on one connection is dropped.</summary>
    public int MaxFailedLogins { get; set; } = 3;
}
