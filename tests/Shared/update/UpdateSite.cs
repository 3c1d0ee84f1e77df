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

    private readonly ECDsa mKey;

    public UpdateSite(string root, string packageDirectory, ECDsa key)
    {
        mKey = key;
        ServerDirectory = Path.Combine(root, "server");
        Directory.CreateDirectory(ServerDirectory);
        Server = StartServer(0);
        string config = $"{{\"PackUrl\": \"{Server.BaseUrl}{ServerFolderBuild.PackListName}\", \"PatchUrl\": \"{Server.BaseUrl}{ServerFolderBuild.PatchListName}\"}}";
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

    public void SignList(string path, string text) => ListSigner.WriteSignedList(path, text, mKey);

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
