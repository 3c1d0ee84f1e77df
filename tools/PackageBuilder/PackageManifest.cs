using System.Text.Json;
using System.Text.RegularExpressions;

namespace PackageBuilder;

/// <summary>
/// The readable description of a package (a JSON file beside the asset sources): the bundle
/// prefix length, the version, the configuration members, and which sources go into which bundle.
/// </summary>
public sealed class PackageManifest
{
    public uint CryptBundle = 16;

    public string Version = string.Empty;

    public Dictionary<string, string> Config = new();

    public List<ManifestBundleEntry> Bundles = new();

    /// <summary>One entry of the manifest's bundle list: a bundle and the sources it is built from.</summary>
    public sealed class ManifestBundleEntry
    {
        /// <summary>The bundle file's path in the package, under "data/".</summary>
        public string Name = string.Empty;

        /// <summary>Source paths relative to the sources folder; "*" matches within a folder, "**" across folders.</summary>
        public List<string> Sources = new();
    }

    public static PackageManifest Read(string path)
    {
        var options = new JsonSerializerOptions { IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var manifest = JsonSerializer.Deserialize<PackageManifest>(File.ReadAllBytes(path), options)
            ?? throw new BuildException($"{path}: the manifest is empty");
        foreach (var bundle in manifest.Bundles)
        {
            if (!bundle.Name.StartsWith("data/", StringComparison.Ordinal) || bundle.Name.Contains('\\') || bundle.Name.Contains(".."))
            {
                throw new BuildException($"{path}: bundle name '{bundle.Name}' must be a relative path under \"data/\" with \"/\" separators");
            }
        }

        return manifest;
    }

    /// <summary>Whether a source path (relative, "/" separators) matches a pattern of the manifest.</summary>
    public static bool Matches(string pattern, string relativePath)
    {
        string regex = "^" + Regex.Escape(pattern).Replace(@"\*\*", "\u0001").Replace(@"\*", "[^/]*").Replace("\u0001", ".*") + "$";
        return Regex.IsMatch(relativePath, regex, RegexOptions.IgnoreCase);
    }
}
