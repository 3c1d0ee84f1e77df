using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using GameServer;

/// <summary>
/// The real game server for one case: on a loopback port the system picks, keeping its players in
/// a SQLite file in the case's folder, with its log lines kept. Disposing it stops the server and
/// puts the environment's login variables back as they were.
/// </summary>
public sealed class LocalGameServer : IDisposable
{
    private readonly ECDsa mIdentityKey = ServerIdentityKey.InMemory();
    private readonly List<string> mLog = new();
    private readonly string? mSavedAccount = Environment.GetEnvironmentVariable(GameLogin.AccountVariable);
    private readonly string? mSavedPassword = Environment.GetEnvironmentVariable(GameLogin.PasswordVariable);

    public LocalGameServer(string root, IReadOnlyDictionary<string, GameCatalog>? catalogs = null)
    {
        Store = GameStore.Open(Path.Combine(root, "server", "game.db"), iterations: 1000);
        var options = new GameServerOptions { Port = 0, IdentityKey = mIdentityKey, Log = Add };
        if (catalogs is not null)
        {
            options.CatalogsByLanguage = catalogs;
        }

        Host = new GameServerHost(options, Store.Accounts);
        Host.Start();
    }

    public GameStore Store { get; }

    public GameServerHost Host { get; }

    /// <summary>The members of the package's "config" that point the game at this server and trust its key.</summary>
    public Dictionary<string, string> PackageConfig(int? port = null) => new()
    {
        [GameLogin.HostKey] = "127.0.0.1",
        [GameLogin.PortKey] = (port ?? Host.Port).ToString(),
        [GameLogin.PublicKeyKey] = Host.PublicKeyText,
    };

    /// <summary>Makes an account the way the server's own creation does.</summary>
    public void CreateAccount(string account, string password) => Assert.Equal("ResultOk", Store.Accounts.Create(account, password).Code.ToString());

    /// <summary>Whether any of the server's log lines so far contains <paramref name="text"/>.</summary>
    public bool Logged(string text)
    {
        lock (mLog)
        {
            return mLog.Any(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>A loopback port that was free a moment ago, so a connect to it is refused.</summary>
    public static int PortWithoutServer()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        Assert.True(Host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(20)), "the game server did not stop");
        Store.Dispose();
        mIdentityKey.Dispose();
        Environment.SetEnvironmentVariable(GameLogin.AccountVariable, mSavedAccount);
        Environment.SetEnvironmentVariable(GameLogin.PasswordVariable, mSavedPassword);
    }

    private void Add(string line)
    {
        lock (mLog)
        {
            mLog.Add(line);
        }
    }
}
