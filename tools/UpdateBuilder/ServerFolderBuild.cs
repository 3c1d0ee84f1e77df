using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace UpdateBuilder;

/// <summary>
/// Writes the publisher's side of the update: the pack list, the patch list, their signatures,
/// and one archive per later version holding only what changed since the version before it.
/// </summary>
public sealed class ServerFolderBuild(ServerFolderOptions options, TextWriter log)
{
    public const string PackListName = "packlist.txt";
    public const string PatchListName = "patchlist.txt";
    public const string PatchFolderName = "patches";

    // A fixed time stamp keeps the archives, and so their MD5s, the same from build to build.
    private static readonly DateTimeOffset sm_entryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The patches written, oldest first.</summary>
    public IReadOnlyList<PatchArchive> Run()
    {
        var package = PackageSnapshot.Read(options.PackageDirectory);
        var versions = options.VersionDirectories.Select(PackageSnapshot.Read).ToList();
        if (versions.Count == 0)
        {
            throw new UpdateBuildException("at least one later package version is needed");
        }

        versions.Sort((a, b) => DownloadManager.CompareVersion(a.VersionNumbers, b.VersionNumbers) ? -1
            : DownloadManager.CompareVersion(b.VersionNumbers, a.VersionNumbers) ? 1 : 0);
        var previous = package;
        foreach (var later in versions)
        {
            if (!DownloadManager.ComparePatchVersion(previous.VersionNumbers, later.VersionNumbers))
            {
                throw new UpdateBuildException($"{later.Directory}: version {later.Version} is not a patch for {previous.Version}");
            }

            previous = later;
        }

        string patchDirectory = Path.Combine(options.OutputDirectory, PatchFolderName);
        Directory.CreateDirectory(patchDirectory);
        var patches = new List<PatchArchive>();
        previous = package;
        foreach (var later in versions)
        {
            patches.Add(WriteArchive(previous, later, patchDirectory));
            previous = later;
        }

        var patchList = new StringBuilder();
        foreach (var patch in patches)
        {
            patchList.Append(patch.Version).Append(' ').Append(options.BaseUrl + PatchFolderName + "/" + patch.FileName)
                .Append(' ').Append(patch.Md5).Append(' ').Append(patch.Size).Append(" ad\n");
        }

        long sequence = options.Sequence ?? NextSequence();
        ListSigner.WriteSignedList(Path.Combine(options.OutputDirectory, PatchListName), ListKind.Patch, sequence, patchList.ToString(), options.SigningKey);
        ListSigner.WriteSignedList(Path.Combine(options.OutputDirectory, PackListName), ListKind.Pack, sequence, package.Version + " " + options.StoreUrl + " ad\n", options.SigningKey);
        log.WriteLine($"Server folder {Path.GetFullPath(options.OutputDirectory)}: {patches.Count} patches after {package.Version}, release {sequence}");
        return patches;
    }

    /// <summary>The build time in seconds since 1970, raised above the release the folder's lists already carry.</summary>
    private long NextSequence()
    {
        long previous = new[] { PackListName, PatchListName }
            .Select(name => ListSigner.ReadSequence(Path.Combine(options.OutputDirectory, name + UpdateTrust.SignatureExtension)) ?? 0)
            .Max();
        return Math.Max(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), previous + 1);
    }

    private PatchArchive WriteArchive(PackageSnapshot previous, PackageSnapshot later, string patchDirectory)
    {
        var changed = later.ChangedSince(previous);
        string fileName = later.Version + ".ad.zip";
        string path = Path.Combine(patchDirectory, fileName);
        // A build over the folder of an earlier one makes the archive again (its bytes do not change).
        File.Delete(path);
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (string name in changed)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = sm_entryTime;
                using var source = File.OpenRead(later.PathOf(name));
                using var target = entry.Open();
                source.CopyTo(target);
            }
        }

        byte[] bytes = File.ReadAllBytes(path);
        var patch = new PatchArchive(later.Version, fileName, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength, changed);
        log.WriteLine($"  {fileName}: {changed.Count} files, {bytes.LongLength} bytes ({string.Join(", ", changed)})");
        return patch;
    }
}

/// <summary>One written patch archive and what the patch list says of it.</summary>
public sealed record PatchArchive(string Version, string FileName, string Md5, long Size, IReadOnlyList<string> Entries);
