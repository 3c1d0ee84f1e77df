/*
 * Run drives the whole build: it adjusts the manifest, assigns source files to bundles, derives
 * bundle dependencies from asset references, and then writes bundles, modules and index files.
 * ReadSources fills mAssets and mByPath, which the later steps read. Bundles are known by their
 * index in manifest.Bundles, so that list must not change once the sources are read. Hashes kept
 * in BuildState decide which bundles and modules are skipped and which old outputs are deleted. An
 * instance serves one Run, because its collections and counters are not reset.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.AssetBundles;

namespace PackageBuilder;

/// <summary>
/// Turns asset sources into a package folder: one bundle per manifest entry under "data/"
/// (behind the manifest's prefix bytes), "BMData", "config" and "version.txt", and, when their
/// build outputs are given, the metadata modules and the encrypted game modules. Bundle
/// dependencies come from the references inside the assets; an output whose inputs have not
/// changed since the last build is left alone.
/// </summary>
public sealed class PackageBuild(string sourcesDir, string manifestPath, string packageDir, TextWriter progress)
{
    /// <summary>
    /// Part of each bundle's hash: changing this text makes all bundles rebuild, which is needed
    /// when the way they are written changes but their sources do not.
    /// </summary>
    private const string StateTag = "package-format-1";

    private readonly List<SourceAsset> mAssets = new();
    /// <summary>
    /// Keyed by asset path, lower-case and without extension. References are looked up as they
    /// come, so they must have the same form.
    /// </summary>
    private readonly Dictionary<string, SourceAsset> mByPath = new(StringComparer.Ordinal);

    public int Built { get; private set; }

    public int UpToDate { get; private set; }

    /// <summary>The client's build output, where the framework's metadata modules are; none leaves them out.</summary>
    public string? ClientBin { get; init; }

    /// <summary>The game modules' build output; none leaves them out.</summary>
    public string? GameBin { get; init; }

    /// <summary>The shared runtime the client runs on, where the runtime's metadata modules are.</summary>
    public string RuntimeDir { get; init; } = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    /// <summary>A folder of sources laid over the main ones: a file at the same relative path replaces it.</summary>
    public string? Overlay { get; init; }

    /// <summary>The package version to write instead of the manifest's.</summary>
    public string? Version { get; init; }

    /// <summary>Configuration members set over the manifest's.</summary>
    public IReadOnlyDictionary<string, string> ConfigOverrides { get; init; } = new Dictionary<string, string>();

    /// <summary>Bundles of the manifest this package leaves out (a later version dropping content).</summary>
    public IReadOnlyCollection<string> DroppedBundles { get; init; } = Array.Empty<string>();

    public int ModulesWritten { get; private set; }

    public int ModulesUpToDate { get; private set; }

    public void Run()
    {
        var manifest = PackageManifest.Read(manifestPath);
        // Has to precede ReadSources: dropping a bundle shifts the indexes of those after it, and
        // assets store such an index.
        ApplyVariant(manifest);
        ReadSources(manifest);
        var closures = BundleClosures(manifest);

        // Every input is read and checked before anything is written.
        var modules = new List<PackagedModule>();
        if (ClientBin is not null)
        {
            modules.AddRange(PackagedModule.MetadataModules(ClientBin, RuntimeDir));
        }

        if (GameBin is not null)
        {
            modules.AddRange(PackagedModule.GameModules(GameBin));
        }

        Directory.CreateDirectory(packageDir);
        var previous = BuildState.Read(packageDir);
        // Starts empty and receives just this run's outputs, so that comparing it with the
        // previous state reveals the stale ones.
        var state = new BuildState();
        for (int i = 0; i < manifest.Bundles.Count; i++)
        {
            string bundleName = manifest.Bundles[i].Name;
            // The hash and the bundle both follow this order, so it has to be the same from run to
            // run.
            var assets = mAssets.Where(a => a.Bundle == i).OrderBy(a => a.Path, StringComparer.Ordinal).ToList();
            string hash = BundleHash(manifest.CryptBundle, assets);
            state.Inputs[bundleName] = hash;
            string output = Path.Combine(packageDir, bundleName);
            string step = $"[{i + 1}/{manifest.Bundles.Count}] {bundleName}";
            // A matching hash is not enough: an output deleted by hand is built again.
            if (previous.Inputs.GetValueOrDefault(bundleName) == hash && File.Exists(output))
            {
                UpToDate++;
                progress.WriteLine($"{step}: up to date");
                continue;
            }

            var writer = new BundleWriter();
            foreach (var asset in assets)
            {
                writer.Add(asset.Path, asset.Kind, asset.Bytes, asset.References);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            writer.WriteFile(output, new byte[manifest.CryptBundle]);
            Built++;
            progress.WriteLine($"{step}: built, {assets.Count} assets, {new FileInfo(output).Length} bytes");
        }

        foreach (var module in modules)
        {
            WriteModule(module, previous, state);
        }

        // With {a, b} recorded last time and {a} now, b is deleted. Leaving out ClientBin or
        // GameBin therefore also removes the modules an earlier run wrote from it. BMData, config
        // and version.txt are not recorded in the state, so they are not candidates.
        foreach (var stale in previous.Inputs.Keys.Except(state.Inputs.Keys))
        {
            File.Delete(Path.Combine(packageDir, stale));
            progress.WriteLine($"{stale}: removed, no longer an input");
        }

        WriteIfChanged("BMData", Database(manifest, closures).ToFileBytes());
        WriteIfChanged("config", JsonSerializer.SerializeToUtf8Bytes(manifest.Config, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        WriteIfChanged("version.txt", Encoding.UTF8.GetBytes(manifest.Version));
        // Written last: if a run fails earlier, the old state remains, and outputs whose hash
        // differs from it are built again next time.
        state.Write(packageDir);
        progress.WriteLine($"Package {packageDir}: {Built} bundles built, {UpToDate} up to date, {mAssets.Count} assets; {ModulesWritten} modules written, {ModulesUpToDate} up to date");
    }

    /// <summary>
    /// Changes the manifest in memory, not its file. A dropped bundle takes its source patterns
    /// with it, so its files are skipped unless another bundle claims them, and a remaining asset
    /// that refers to a skipped one stops the build in BundleClosures.
    /// </summary>
    private void ApplyVariant(PackageManifest manifest)
    {
        if (Version is not null)
        {
            manifest.Version = Version;
        }

        foreach (var (key, value) in ConfigOverrides)
        {
            manifest.Config[key] = value;
        }

        foreach (string dropped in DroppedBundles)
        {
            // Removing nothing means the name is wrong, and ignoring that would ship the content
            // meant to be left out.
            if (manifest.Bundles.RemoveAll(b => b.Name == dropped) == 0)
            {
                throw new BuildException($"{manifestPath}: there is no bundle '{dropped}' to drop");
            }
        }
    }

    /// <summary>Every source file by its relative path, the overlay's replacing the main folder's.</summary>
    private SortedDictionary<string, string> SourceFiles()
    {
        string manifestFull = Path.GetFullPath(manifestPath);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The overlay comes second so that its entry overwrites the main one under the same key.
        // Keys are case-sensitive: an overlay file whose name differs in case does not replace the
        // main one, and if both land in bundles ReadSources reports a clash.
        foreach (string root in Overlay is null ? [sourcesDir] : new[] { sourcesDir, Overlay })
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                // The manifest may lie inside the sources folder, and it is not an asset.
                if (Path.GetFullPath(file) != manifestFull && !Path.GetFileName(file).StartsWith('.'))
                {
                    files[Path.GetRelativePath(root, file).Replace('\\', '/')] = file;
                }
            }
        }

        return files;
    }

    private void ReadSources(PackageManifest manifest)
    {
        foreach (var (relative, file) in SourceFiles())
        {
            int bundle = -1;
            // The loop goes on after a match, since a second match is an error: an asset belongs
            // to one bundle.
            for (int i = 0; i < manifest.Bundles.Count; i++)
            {
                if (!manifest.Bundles[i].Sources.Exists(p => PackageManifest.Matches(p, relative)))
                {
                    continue;
                }

                if (bundle >= 0)
                {
                    throw new BuildException($"{relative}: both {manifest.Bundles[bundle].Name} and {manifest.Bundles[i].Name} claim it");
                }

                bundle = i;
            }

            if (bundle < 0)
            {
                progress.WriteLine($"{relative}: not in any bundle, skipped");
                continue;
            }

            string dir = Path.GetDirectoryName(relative)?.Replace('\\', '/') ?? string.Empty;
            // "UI/Main.png" becomes "ui/main". Files that differ just in extension or case thus
            // get the same path and are refused below.
            string path = (dir.Length == 0 ? string.Empty : dir + "/") + Path.GetFileNameWithoutExtension(relative);
            path = path.ToLowerInvariant();
            var kind = AssetCodec.KindOfFile(relative);
            // The GPU table is converted before anything else looks at it, so its references and
            // hash come from the JSON that ships, not from the CSV.
            var bytes = HardwareTable.IsSource(relative) ? HardwareTable.ToAsset(file, progress) : File.ReadAllBytes(file);
            IReadOnlyList<string> references;
            try
            {
                references = AssetCodec.References(kind, path, bytes);
            }
            catch (AssetFormatException ex)
            {
                throw new BuildException($"{relative}: {ex.Message}");
            }

            var asset = new SourceAsset(relative, path, kind, bytes, references.Distinct().ToArray(), bundle);
            if (!mByPath.TryAdd(path, asset))
            {
                throw new BuildException($"{relative}: the asset path '{path}' is also used by {mByPath[path].File}");
            }

            mAssets.Add(asset);
        }
    }

    /// <summary>For every bundle, every bundle it needs, directly or not, in loading order (dependencies first).</summary>
    private List<int>[] BundleClosures(PackageManifest manifest)
    {
        var direct = new HashSet<int>[manifest.Bundles.Count];
        for (int i = 0; i < direct.Length; i++)
        {
            direct[i] = new HashSet<int>();
        }

        foreach (var asset in mAssets)
        {
            foreach (var reference in asset.References)
            {
                if (!mByPath.TryGetValue(reference, out var target))
                {
                    throw new BuildException($"{asset.File}: refers to '{reference}', which no bundle holds");
                }

                // References within a bundle are left out; counted, they would look like a cycle
                // of the bundle with itself.
                if (target.Bundle != asset.Bundle)
                {
                    direct[asset.Bundle].Add(target.Bundle);
                }
            }
        }

        var closures = new List<int>[direct.Length];
        for (int i = 0; i < direct.Length; i++)
        {
            var order = new List<int>();
            // Visit adds the root after its dependencies, and the next line takes it out again. If
            // bundle 0 needs 1 and 2, and 1 needs 2, the order is [2, 1, 0] and the closure [2,
            // 1].
            Visit(i, i, direct, new HashSet<int>(), order, manifest);
            order.Remove(i);
            closures[i] = order;
        }

        return closures;
    }

    /// <summary>
    /// Depth-first walk that appends a bundle once all it needs is in the list. A bundle already in
    /// order is finished, so reaching it by a second route is fine; one still on onPath is being
    /// visited, so reaching it again means a cycle.
    /// </summary>
    private static void Visit(int bundle, int root, HashSet<int>[] direct, HashSet<int> onPath, List<int> order, PackageManifest manifest)
    {
        if (order.Contains(bundle))
        {
            return;
        }

        if (!onPath.Add(bundle))
        {
            throw new BuildException($"{manifest.Bundles[root].Name}: bundles depend on each other in a cycle through {manifest.Bundles[bundle].Name}");
        }

        // Sorting makes the result independent of the set's enumeration order, so the same sources
        // give the same dependency lists in BMData.
        foreach (int dependency in direct[bundle].Order())
        {
            Visit(dependency, root, direct, onPath, order, manifest);
        }

        onPath.Remove(bundle);
        order.Add(bundle);
    }

    /// <summary>
    /// Builds the index from two parallel arrays: entry n of the keys and entry n of the values
    /// describe the same asset, so both must come from one sorted list. The numbers in the lists
    /// are positions in BundleDatas. An asset's list ends with its own bundle, after the
    /// dependencies, while a bundle's list omits itself.
    /// </summary>
    private AssetBundleDatabase Database(PackageManifest manifest, List<int>[] closures)
    {
        var assets = mAssets.OrderBy(a => a.Path, StringComparer.Ordinal).ToArray();
        return new AssetBundleDatabase
        {
            CryptBundle = manifest.CryptBundle,
            BundleDatas = manifest.Bundles.Select((b, i) => new BundleDependence { name = b.Name, dependList = closures[i].ToArray() }).ToArray(),
            AssetToBundleDataKeys = assets.Select(a => a.Path).ToArray(),
            AssetToBundleDataValues = assets.Select(a => new AssetToBundleData { assetName = a.Path, dependList = [.. closures[a.Bundle], a.Bundle] }).ToArray(),
        };
    }

    /// <summary>
    /// Covers what goes into the bundle: prefix length, then each asset's path, kind, references
    /// and content. Anything new that affects a bundle's bytes must be added here, or a changed
    /// bundle would pass as up to date.
    /// </summary>
    private static string BundleHash(uint crypt, List<SourceAsset> assets)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{StateTag}|{crypt}"));
        foreach (var asset in assets)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"|{asset.Path}|{asset.Kind}|{string.Join(',', asset.References)}|"));
            // The content enters as a digest of fixed length, so where one asset ends and the next
            // begins stays unambiguous.
            hash.AppendData(SHA256.HashData(asset.Bytes));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private void WriteModule(PackagedModule module, BuildState previous, BuildState state)
    {
        // Recorded before the check, so that a module skipped as up to date still counts as
        // current and is not deleted as stale.
        state.Inputs[module.Name] = module.InputHash;
        string output = Path.Combine(packageDir, module.Name);
        if (previous.Inputs.GetValueOrDefault(module.Name) == module.InputHash && File.Exists(output))
        {
            ModulesUpToDate++;
            progress.WriteLine($"{module.Name}: up to date");
            return;
        }

        AtomicFile.WriteAllBytes(output, module.Bytes);
        ModulesWritten++;
        progress.WriteLine($"{module.Name}: written from {module.SourcePath}, {module.Bytes.Length} bytes");
    }

    /// <summary>
    /// Compares with the file on disk instead of a recorded hash, so a file edited by hand is put
    /// right and an unchanged one is not rewritten.
    /// </summary>
    private void WriteIfChanged(string name, byte[] content)
    {
        string path = Path.Combine(packageDir, name);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(content))
        {
            progress.WriteLine($"{name}: up to date");
            return;
        }

        AtomicFile.WriteAllBytes(path, content);
        progress.WriteLine($"{name}: written");
    }

    /// <summary>
    /// File is the relative source path as found, used in messages; Path is the normalised key that
    /// references use; Bundle is an index into manifest.Bundles.
    /// </summary>
    private sealed record SourceAsset(string File, string Path, AssetKind Kind, byte[] Bytes, string[] References, int Bundle);
}
