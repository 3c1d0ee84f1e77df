using System.Globalization;
using System.Security.Cryptography;
using AttributeDb;
using GameServer;
using PackageBuilder;
using UpdateBuilder;
using UpdateServer;

/// <summary>
/// What the run command sets up, in this process and on loopback: the sample game's package
/// and two later versions of it, the server folder made from them with a list-signing key of
/// its own, the update server serving that folder and the game server with one account and an
/// identity key the package trusts.
/// </summary>
internal sealed class LaunchSite : IAsyncDisposable
{
    public const string Account = "dev";
    public const string LatestVersion = "0.6.2.0";

    /// <summary>The version whose patch changes the game module itself (served after <see cref="LatestVersion"/> when asked for).</summary>
    public const string CodeUpdateVersion = "0.6.3.0";

    /// <summary>The module that holds the game's entry component, loaded last.</summary>
    public static readonly string GameModule = ClientApp.UpdateAssemblyNames[^1];

    private UpdateServerHost mUpdateServer;
    private readonly GameServerHost mGameServer;
    private readonly GameStore mStore;
    private readonly ECDsa mGameServerKey = ServerIdentityKey.InMemory();
    private readonly ECDsa mListKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string mServerDir;
    private readonly string mInstallRoot;

    /// <param name="bytesPerSecond">The update server's cap on every transfer, so a download lasts long enough to be seen; 0 for none.</param>
    /// <param name="gameModuleOnlyInPatches">
    /// The installed package ships without the game module "Game", so the patches bring it: a
    /// launch can then reach the game only through the copy they install in the cache.
    /// </param>
    /// <param name="codeUpdate">Serve <see cref="CodeUpdateVersion"/> too: the game module as game/Updates/0.6.3.0 builds it, with data version 3.</param>
    /// <param name="shop">
    /// The game server keeps its players in a SQLite file in the install's folder and sells the
    /// offers of the data version the client ends at, as the run command's server does.
    /// </param>
    public LaunchSite(TempInstall install, long bytesPerSecond, bool gameModuleOnlyInPatches = false, bool codeUpdate = false, bool shop = false)
    {
        mInstallRoot = install.Root;
        string serverDir = mServerDir = Path.Combine(install.Root, "server");
        Directory.CreateDirectory(serverDir);
        mUpdateServer = new UpdateServerHost(new UpdateServerOptions { RootDirectory = serverDir });
        mUpdateServer.Faults.CapBandwidth(bytesPerSecond);
        mUpdateServer.Start();

        // A fresh password for each site; the client gets it through its environment only.
        Password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        mStore = shop ? GameStore.Open(Path.Combine(install.Root, "game.db"), iterations: 1000) : GameStore.InMemory(iterations: 1000);
        var accounts = mStore.Accounts;
        accounts.SetPassword(Account, Password);
        if (shop)
        {
            // A collection longer than the lobby's list, so that it scrolls.
            for (int card = 1; card <= 24; card++)
            {
                mStore.GrantCards(Account, card, 1);
            }
        }

        var catalogs = shop ? GameCatalog.LoadLanguages(GameFolder("Data", codeUpdate ? "v3" : "v2")) : new Dictionary<string, GameCatalog>();
        mGameServer = new GameServerHost(new GameServerOptions { IdentityKey = mGameServerKey, Log = _ => { }, CatalogsByLanguage = catalogs }, accounts);
        mGameServer.Start();

        var key = mListKey;
        var config = new Dictionary<string, string>
        {
            ["PackUrl"] = mUpdateServer.BaseUrl + ServerFolderBuild.PackListName,
            ["PatchUrl"] = mUpdateServer.BaseUrl + ServerFolderBuild.PatchListName,
            [UpdateTrust.ConfigKey] = ListSigner.PublicKeyText(key),
            ["GameServerHost"] = "127.0.0.1",
            ["GameServerPort"] = mGameServer.Port.ToString(CultureInfo.InvariantCulture),
            ["GameServerPublicKey"] = mGameServer.PublicKeyText,
        };

        // The installed package, then a changed bundle with the attribute data moved from
        // version 1 to 2, then a version that also drops a bundle.
        Package(install.PackageDir, config);
        string overlay = GameFolder("Updates", "0.6.1.0");
        string first = Path.Combine(install.Root, "versions", "0.6.1.0");
        Package(first, config, overlay, "0.6.1.0");
        string second = Path.Combine(install.Root, "versions", LatestVersion);
        Package(second, config, overlay, LatestVersion, "data/events/newyear.bundle");
        List<string> versions = [first, second];
        if (codeUpdate)
        {
            string third = Path.Combine(install.Root, "versions", CodeUpdateVersion);
            Package(third, config, GameFolder("Updates", CodeUpdateVersion), CodeUpdateVersion, ["data/events/newyear.bundle"], CodeUpdateGameBin);
            WriteDataPatches(DataVersion.Read(GameFolder("Data", "v2")), DataVersion.Read(GameFolder("Data", "v3")), third);
            versions.Add(third);
        }

        if (gameModuleOnlyInPatches)
        {
            File.Delete(Path.Combine(install.PackageDir, GameModule));
        }

        new ServerFolderBuild(
            new ServerFolderOptions { PackageDirectory = install.PackageDir, VersionDirectories = versions, OutputDirectory = serverDir, SigningKey = key },
            TextWriter.Null).Run();
    }

    public string Password { get; }

    /// <summary>The game server, whose faults and connections a drill works on while a client runs.</summary>
    public GameServerHost GameServer => mGameServer;

    /// <summary>The folder of the newest version's package: what a finished update's cache must match.</summary>
    public string LatestPackage => Path.Combine(mInstallRoot, "versions", LatestVersion);

    /// <summary>The release sequence the publisher's lists carry now.</summary>
    public long Release => ListSigner.ReadSequence(ListPath(ListKind.Patch) + UpdateTrust.SignatureExtension) ?? 0;

    /// <summary>Signs the list as it stands again as release <paramref name="sequence"/>: an older or a later publication of the same text.</summary>
    public void SignListAgain(ListKind kind, long sequence) =>
        ListSigner.WriteSignedList(ListPath(kind), kind, sequence, File.ReadAllText(ListPath(kind)), mListKey);

    /// <summary>Patch archives the update server has answered so far.</summary>
    public int ArchiveRequests => mUpdateServer.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal));

    /// <summary>The statuses of the patch archive transfers so far.</summary>
    public IEnumerable<int> ArchiveStatuses => mUpdateServer.Requests.Where(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)).Select(r => r.Status);

    /// <summary>Stops the update server as an outage does: transfers under way break, and nothing listens on its port.</summary>
    public Task StopUpdateServerAsync() => mUpdateServer.DisposeAsync().AsTask();

    /// <summary>Brings the update server back on the same port, without faults or a bandwidth cap; its request log starts empty.</summary>
    public void RestartUpdateServer()
    {
        mUpdateServer = new UpdateServerHost(new UpdateServerOptions { RootDirectory = mServerDir, Port = mUpdateServer.Port });
        mUpdateServer.Start();
    }

    /// <summary>The update server's faults, changeable while the client runs.</summary>
    public UpdateFaults UpdateFaults => mUpdateServer.Faults;

    /// <summary>What the client needs to log in to the game server.</summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["CLIENT_ACCOUNT"] = Account,
        ["CLIENT_PASSWORD"] = Password,
    };

    public async ValueTask DisposeAsync()
    {
        await mUpdateServer.DisposeAsync();
        await mGameServer.DisposeAsync();
        mStore.Dispose();
        mGameServerKey.Dispose();
        mListKey.Dispose();
    }

    /// <summary>Where the build put the 0.6.3.0 game module and its neighbours (the project this one references, unreferenced).</summary>
    private static string CodeUpdateGameBin => Path.Combine(
        GameFolder("Updates", CodeUpdateVersion, "Game"), "bin", AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release", "net10.0");

    private string ListPath(ListKind kind) => Path.Combine(mServerDir, kind == ListKind.Pack ? ServerFolderBuild.PackListName : ServerFolderBuild.PatchListName);

    private static string GameFolder(params string[] parts) => Path.Combine([RepoPaths.Root, "game", .. parts]);

    private static void Package(string packageDir, Dictionary<string, string> config, string? overlay = null, string? version = null, params string[] dropped) =>
        Package(packageDir, config, overlay, version, dropped, AppContext.BaseDirectory);

    private static void Package(string packageDir, Dictionary<string, string> config, string? overlay, string? version, string[] dropped, string gameBin)
    {
        string sources = RepoPaths.GameAssets;
        string manifest = Path.Combine(sources, "package.json");
        new PackageBuild(sources, manifest, packageDir, TextWriter.Null)
        {
            ClientBin = AppContext.BaseDirectory,
            GameBin = gameBin,
            Overlay = overlay,
            Version = version,
            ConfigOverrides = config,
            DroppedBundles = dropped,
        }.Run();

        var data = DataVersion.Read(GameFolder("Data", "v1"));
        var databases = new List<(string, string)>();
        foreach (string language in data.Languages)
        {
            string path = Path.Combine(packageDir + ".attribute", language, SQLDataManager.DatabaseName);
            DatabaseWriter.Write(path, data.VersionCode, data.Tables[language]);
            databases.Add((language, path));
        }

        DatabaseBundle.Write(packageDir, PackageManifest.Read(manifest).CryptBundle, databases);
        if (version is not null)
        {
            WriteDataPatches(data, DataVersion.Read(GameFolder("Data", "v2")), packageDir);
        }
    }

    /// <summary>The patches from one data version to the next, laid out as the cache holds them.</summary>
    private static void WriteDataPatches(DataVersion from, DataVersion to, string packageDir)
    {
        foreach (string language in to.Languages)
        {
            byte[] patch = PatchDiff.Make(from.Tables[language], to.Tables[language], out _);
            string path = Path.Combine(packageDir, "attribute", language, $"{from.VersionCode}_{to.VersionCode}{SQLDataManager.PatchExtension}");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, patch);
        }
    }
}
