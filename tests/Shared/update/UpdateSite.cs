using System.Security.Cryptography;
using UpdateBuilder;
using UpdateServer;

namespace Update.Tests;

/// <summary>
/// The publisher's side for end-to-end cases: a package and two later versions, the server
/// folder the update tooling makes from them, and the update server serving it on loopback.
/// The installed package's "config" points at the server.
/// </summary>
public sealed class UpdateSite : IDisposable
{
    public const string PackageVersion = "0.6.0.12625";
    public const string FirstPatch = "0.6.0.12700";
    public const string SecondPatch = "0.6.0.12800";

    /// <summary>The release sequence number the site's lists are signed with.</summary>
    public const long Release = 100;

    private readonly ECDsa mKey;

    /// <param name="siteUrl">Where the package looks for the lists; the update server's address when none (another server may serve <see cref="ServerDirectory"/>).</param>
    public UpdateSite(string root, string packageDirectory, ECDsa key, string? siteUrl = null)
    {
        mKey = key;
        ServerDirectory = Path.Combine(root, "server");
        Directory.CreateDirectory(ServerDirectory);
        Server = StartServer(0);
        siteUrl ??= Server.BaseUrl;
        string config = $"{{\"PackUrl\": \"{siteUrl}{ServerFolderBuild.PackListName}\", \"PatchUrl\": \"{siteUrl}{ServerFolderBuild.PatchListName}\"}}";
        SyntheticPackage.Write(packageDirectory, PackageVersion, config, PackageFiles);
        SyntheticPackage.Write(Path.Combine(root, "v1"), FirstPatch, config, FirstPatchFiles);
        SyntheticPackage.Write(Path.Combine(root, "v2"), SecondPatch, config, SecondPatchFiles);
        Patches = new ServerFolderBuild(
            new ServerFolderOptions
            {
                PackageDirectory = packageDirectory,
                VersionDirectories = [Path.Combine(root, "v2"), Path.Combine(root, "v1")],
                OutputDirectory = ServerDirectory,
                SigningKey = key,
                Sequence = Release,
            },
            TextWriter.Null).Run();
    }

    public static Dictionary<string, string> PackageFiles => new()
    {
        ["data/a.bundle"] = "a0", ["data/b.bundle"] = "b0", ["Game"] = "game0",
    };

    /// <summary>Changes both bundles and the module, adds a bundle.</summary>
    public static Dictionary<string, string> FirstPatchFiles => new()
    {
        ["data/a.bundle"] = "a1", ["data/b.bundle"] = "b1", ["data/c.bundle"] = "c1", ["Game"] = "game1",
    };

    /// <summary>Changes one bundle again and drops "data/b.bundle".</summary>
    public static Dictionary<string, string> SecondPatchFiles => new()
    {
        ["data/a.bundle"] = "a2", ["data/c.bundle"] = "c1", ["Game"] = "game1",
    };

    public string ServerDirectory { get; }

    public UpdateServerHost Server { get; private set; }

    public IReadOnlyList<PatchArchive> Patches { get; }

    public string PatchListPath => Path.Combine(ServerDirectory, ServerFolderBuild.PatchListName);

    public string PackListPath => Path.Combine(ServerDirectory, ServerFolderBuild.PackListName);

    public int ArchiveRequests => Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal));

    /// <summary>Publishes <paramref name="text"/> as the list at <paramref name="path"/> (the pack or the patch list), signed as release <paramref name="sequence"/>.</summary>
    public void SignList(string path, string text, long sequence = Release) =>
        ListSigner.WriteSignedList(path, path == PackListPath ? ListKind.Pack : ListKind.Patch, sequence, text, mKey);

    public void StopServer() => Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));

    /// <summary>Brings the server back on the same port, as after an outage.</summary>
    public void RestartServer() => Server = StartServer(Server.Port);

    public void Dispose() => StopServer();

    private UpdateServerHost StartServer(int port)
    {
        var server = new UpdateServerHost(new UpdateServerOptions { RootDirectory = ServerDirectory, Port = port });
        server.Start();
        return server;
    }
}
