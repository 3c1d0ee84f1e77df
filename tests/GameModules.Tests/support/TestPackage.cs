using System.Text.Json;
using AttributeDb;
using PackageBuilder;

/// <summary>Builds packages for launches: the modules of this test run's own output folder and the sample game's attribute data.</summary>
public static class TestPackage
{
    public const string Language = "zhCN";

    public static string RepositoryRoot => RepoPaths.Root;

    private static readonly Lazy<DataVersion>[] sm_dataVersions =
    [
        new(() => DataVersion.Read(Path.Combine(RepositoryRoot, "game", "Data", "v1"))),
        new(() => DataVersion.Read(Path.Combine(RepositoryRoot, "game", "Data", "v2"))),
    ];

    /// <summary>Where the build put the framework, the engine, the libraries and the five game modules.</summary>
    public static string BinDir => AppContext.BaseDirectory;

    /// <summary>The sample game's attribute sources of data version 1 or 2.</summary>
    public static DataVersion Data(int version) => sm_dataVersions[version - 1].Value;

    /// <summary>
    /// A package whose only bundle is the attribute database of data version 1, with the
    /// modules of <paramref name="clientBin"/> and <paramref name="gameBin"/>.
    /// </summary>
    /// <param name="config">The members of the package's "config" file; none by default.</param>
    public static PackageBuild Build(string packageDir, string? clientBin, string? gameBin, IReadOnlyDictionary<string, string>? config = null)
    {
        string sources = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(packageDir))!, "sources");
        Directory.CreateDirectory(sources);
        var manifest = new { Version = "0.6.0.12625", Config = config ?? new Dictionary<string, string>(), Bundles = Array.Empty<object>() };
        string manifestPath = Path.Combine(sources, "package.json");
        File.WriteAllBytes(manifestPath, JsonSerializer.SerializeToUtf8Bytes(manifest));
        var build = new PackageBuild(sources, manifestPath, packageDir, TextWriter.Null) { ClientBin = clientBin, GameBin = gameBin };
        build.Run();
        WriteAttributeDatabase(packageDir, manifestPath);
        return build;
    }

    /// <summary>The sample game's whole package from game/Assets, as the run command builds it, with this run's modules.</summary>
    public static PackageBuild BuildSample(string packageDir, IReadOnlyDictionary<string, string> config)
    {
        string sources = Path.Combine(RepositoryRoot, "game", "Assets");
        string manifestPath = Path.Combine(sources, "package.json");
        var build = new PackageBuild(sources, manifestPath, packageDir, TextWriter.Null)
        {
            ClientBin = BinDir,
            GameBin = BinDir,
            ConfigOverrides = config,
        };
        build.Run();
        WriteAttributeDatabase(packageDir, manifestPath);
        return build;
    }

    /// <summary>
    /// Lays the update from data version 1 to 2 into the cache of <paramref name="persistentDir"/>
    /// as the update pipeline installs it, beside the package's version: the database applies it when it opens.
    /// </summary>
    public static void InstallDataPatch(string packageDir, string persistentDir)
    {
        var (from, to) = (Data(1), Data(2));
        byte[] patch = PatchDiff.Make(from.Tables[Language], to.Tables[Language], out _);
        string cached = Path.Combine(persistentDir, "Cached");
        string folder = Path.Combine(cached, "attribute", Language);
        Directory.CreateDirectory(folder);

        // A cache without a version file is stale and cleared at start-up.
        File.Copy(Path.Combine(packageDir, "version.txt"), Path.Combine(cached, "version.txt"), overwrite: true);
        File.WriteAllBytes(Path.Combine(folder, $"{from.VersionCode}_{to.VersionCode}{SQLDataManager.PatchExtension}"), patch);
    }

    /// <summary>The five game modules as the build made them, in load order.</summary>
    public static byte[][] BuiltGameModules() =>
        ClientApp.UpdateAssemblyNames.Select(name => File.ReadAllBytes(Path.Combine(BinDir, name + ".dll"))).ToArray();

    /// <summary>One database per language, as the tool packs them: a language switch opens the other.</summary>
    private static void WriteAttributeDatabase(string packageDir, string manifestPath)
    {
        var data = Data(1);
        var databases = new List<(string, string)>();
        foreach (string language in data.Languages)
        {
            string database = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(packageDir))!, "attribute", language, SQLDataManager.DatabaseName);
            DatabaseWriter.Write(database, data.VersionCode, data.Tables[language]);
            databases.Add((language, database));
        }

        DatabaseBundle.Write(packageDir, PackageManifest.Read(manifestPath).CryptBundle, databases);
    }
}
