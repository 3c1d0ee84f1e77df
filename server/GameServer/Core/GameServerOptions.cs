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

    /// <summary>A client that fails this many logins on one connection is dropped.</summary>
    public int MaxFailedLogins { get; set; } = 3;
}
