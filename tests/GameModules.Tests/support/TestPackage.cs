using System.Text.Json;
using PackageBuilder;

/// <summary>Builds a package with no bundles, holding the modules of this test run's own output folder.</summary>
public static class TestPackage
{
    /// <summary>Where the build put the framework, the engine, the libraries and the five game modules.</summary>
    public static string BinDir => AppContext.BaseDirectory;

    /// <param name="config">The members of the package's "config" file; none by default.</param>
    public static PackageBuild Build(string packageDir, string? clientBin, string? gameBin, IReadOnlyDictionary<string, string>? config = null)
    {
        string sources = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(packageDir))!, "sources");
        Directory.CreateDirectory(sources);
        var manifest = new { Version = "0.6.0.12625", Config = config ?? new Dictionary<string, string>(), Bundles = Array.Empty<object>() };
        File.WriteAllBytes(Path.Combine(sources, "package.json"), JsonSerializer.SerializeToUtf8Bytes(manifest));
        var build = new PackageBuild(sources, Path.Combine(sources, "package.json"), packageDir, TextWriter.Null) { ClientBin = clientBin, GameBin = gameBin };
        build.Run();
        return build;
    }

    /// <summary>The five game modules as the build made them, in load order.</summary>
    public static byte[][] BuiltGameModules() =>
        ClientApp.UpdateAssemblyNames.Select(name => File.ReadAllBytes(Path.Combine(BinDir, name + ".dll"))).ToArray();
}
