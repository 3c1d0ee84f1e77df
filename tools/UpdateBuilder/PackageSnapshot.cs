using System.Security.Cryptography;
using System.Text;

namespace UpdateBuilder;

/// <summary>A package folder as the patch diff sees it: its version and the digest of every file but "version.txt" and hidden ones.</summary>
public sealed class PackageSnapshot
{
    /// <summary>The client keeps its own "version.txt" in the cache and writes it last; archives never carry one.</summary>
    public const string VersionFileName = "version.txt";

    private PackageSnapshot(string directory, string version, SortedDictionary<string, string> digests)
    {
        Directory = directory;
        Version = version;
        Digests = digests;
    }

    public string Directory { get; }

    public string Version { get; }

    /// <summary>Relative "/"-separated path → SHA-256 of the content, in ordinal order.</summary>
    public SortedDictionary<string, string> Digests { get; }

    public int[] VersionNumbers => DownloadManager.GetVersionFromStr(Version);

    public static PackageSnapshot Read(string directory)
    {
        string root = Path.GetFullPath(directory);
        string versionFile = Path.Combine(root, VersionFileName);
        if (!File.Exists(versionFile))
        {
            throw new UpdateBuildException($"{root}: a package folder needs a \"{VersionFileName}\"");
        }

        string version = File.ReadAllText(versionFile, Encoding.UTF8).Trim('\r', '\n', '\t', ' ');
        if (DownloadManager.GetVersionFromStr(version).Length < 3)
        {
            throw new UpdateBuildException($"{versionFile}: '{version}' is not a version of the form a.b.c.d");
        }

        var digests = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in System.IO.Directory.GetFiles(root, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(root, file).Replace('\\', '/');

            // Hidden files are the build tools' bookkeeping, not content.
            if (name == VersionFileName || name.StartsWith('.') || name.Contains("/.", StringComparison.Ordinal))
            {
                continue;
            }

            using var stream = File.OpenRead(file);
            digests[name] = Convert.ToHexStringLower(SHA256.HashData(stream));
        }

        return new PackageSnapshot(root, version, digests);
    }

    /// <summary>Files that are new here or differ from <paramref name="previous"/>, in ordinal order.</summary>
    public List<string> ChangedSince(PackageSnapshot previous)
    {
        var changed = new List<string>();
        foreach (var (name, digest) in Digests)
        {
            if (!previous.Digests.TryGetValue(name, out var old) || old != digest)
            {
                changed.Add(name);
            }
        }

        return changed;
    }

    public string PathOf(string name) => Path.Combine(Directory, name);
}
