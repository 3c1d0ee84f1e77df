/*
 * Feeds damaged patch lines, version strings and archives to DownloadManager and checks rules that
 * must hold whatever the damage did. The seeded tests damage a sound input anew in each round with
 * FuzzMutator and a Random built from the seed, so a failure can be repeated from its seed and
 * round. Lines and versions go straight to the parsing methods, while the archive test sets up a
 * new package and cache per round, runs the installation and then launches again. Known bad lines
 * are kept as fixed rows and pass through the same path checks.
 */
using System.IO.Compression;
using System.Text;

namespace Update.Tests;

/// <summary>
/// Seeded damage to what the update server sends or leaves in the cache: patch list lines,
/// version strings and patch archives. Nothing may throw; an accepted line names a plain file of
/// a newer patch; a damaged archive installs whole or takes the file-error path with the old
/// version kept.
/// </summary>
public sealed class ListFuzzTests : UpdateFixture
{
    private static readonly int Rounds = FuzzBudget.Rounds(400);

    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Fragments for FuzzMutator that matter to a line parser: separators, dot segments plain and
    /// percent-encoded, platform tags, a negative number, query and fragment marks, and
    /// 99999999999, which is beyond the 32-bit limit of 2147483647.
    /// </summary>
    private static readonly byte[][] sm_tokens =
    [
        " "u8.ToArray(), "\t"u8.ToArray(), "."u8.ToArray(), ".."u8.ToArray(), "/"u8.ToArray(), "%2e%2e/"u8.ToArray(), "ad"u8.ToArray(),
        "ad7"u8.ToArray(), "http://"u8.ToArray(), "99999999999"u8.ToArray(), "-1"u8.ToArray(), "\\"u8.ToArray(), "?q=1"u8.ToArray(),
        "#f"u8.ToArray(), "\u00e9"u8.ToArray(), "\0"u8.ToArray(),
    ];

    /// <summary>
    /// The installed version as numbers, 0, 6, 0 and 12625, against which patch lines are judged
    /// newer or not.
    /// </summary>
    private static readonly int[] sm_current = DownloadManager.GetVersionFromStr("0.6.0.12625");

    [Theory]
    [InlineData(3)]
    [InlineData(4242)]
    public void DamagedPatchLinesAreTakenWhenSoundAndDroppedOtherwise(int seed)
    {
        var random = new Random(seed);
        var manager = Launch();
        // An archive address that lost its scheme through the damage can be resolved against this
        // one, so relative addresses are tested too.
        manager.downloadPatchUrl = "http://127.0.0.1:9/list/patchlist.txt";
        byte[] line = Encoding.UTF8.GetBytes("0.6.0.12700 http://127.0.0.1:9/p/a.ad.zip " + Md5 + " 100 ad");
        for (int round = 0; round < Rounds; round++)
        {
            // Damaged bytes need not be valid UTF-8; GetString puts replacement characters in
            // their place and does not throw.
            string damaged = Encoding.UTF8.GetString(FuzzMutator.Damage(random, line, sm_tokens));
            // AddToProcessingList adds to the list and the total, so both are emptied, or an entry
            // from an earlier round would be checked under this round's line.
            manager.processingList.Clear();
            manager.totalFileSize = 0;
            manager.AddToProcessingList(sm_current, damaged);
            // A dropped line leaves the list empty and passes. The checks apply to accepted lines.
            foreach (var patch in manager.processingList)
            {
                Assert.True(DownloadManager.ComparePatchVersion(sm_current, patch.intVersion), $"seed {seed} round {round}: '{damaged}'");
                Assert.DoesNotContain('/', patch.fileName);
                Assert.NotEqual("..", patch.fileName);
                // GetFullPath resolves dot segments, so the comparison sees the place the file
                // would really go. The closing "/" in the prefix keeps a sibling directory whose
                // name merely begins the same from passing.
                string archive = Path.GetFullPath(manager.GetCachedPatchFilePath(patch.fileName));
                Assert.StartsWith(Path.GetFullPath(manager.GetCachedPatchPath()) + "/", archive);
                Assert.True(patch.size >= 0, $"seed {seed} round {round}: negative size from '{damaged}'");
            }
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(777)]
    public void DamagedVersionStringsStillOrderAsNumbers(int seed)
    {
        var random = new Random(seed);
        byte[] text = "0.6.0.12625"u8.ToArray();
        for (int round = 0; round < Rounds; round++)
        {
            // Both calls draw from the same random sequence, so a and b are damaged separately and
            // the pair need not hold even one well-formed version.
            int[] a = DownloadManager.GetVersionFromStr(Encoding.UTF8.GetString(FuzzMutator.Damage(random, text, sm_tokens)));
            int[] b = DownloadManager.GetVersionFromStr(Encoding.UTF8.GetString(FuzzMutator.Damage(random, text, sm_tokens)));
            // Newer is a strict order: never both ways, never a version newer than itself.
            Assert.False(DownloadManager.CompareVersion(a, b) && DownloadManager.CompareVersion(b, a), $"seed {seed} round {round}");
            Assert.False(DownloadManager.CompareVersion(a, a));
            Assert.False(DownloadManager.ComparePatchVersion(a, a));
        }
    }

    /// <summary>Findings kept from the runs above and their long forms.</summary>
    [Theory]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/p/.. " + Md5 + " 100 ad")]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/p/%2e%2e " + Md5 + " 100 ad")]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/p/a%2fb.ad.zip " + Md5 + " 100")]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/ " + Md5 + " 100 ad")]
    [InlineData("0.6.0.12700 ../../a.ad.zip " + Md5 + " 100")]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/p/a.ad.zip " + Md5 + " -100 ad")]
    [InlineData("0.6.0.12700 http://127.0.0.1:9/p/a.ad.zip " + Md5 + " 99999999999999999999 ad")]
    [InlineData("0.6.0.99999999999 http://127.0.0.1:9/p/a.ad.zip " + Md5 + " 1 ad")]
    [InlineData("0.6.0.12700/.. http://127.0.0.1:9/p/a.ad.zip " + Md5 + " 1 ad")]
    public void PatchLineFindingsNeverStepOutOfTheCache(string line)
    {
        var manager = Launch();
        manager.downloadPatchUrl = "http://127.0.0.1:9/list/patchlist.txt";
        manager.AddToProcessingList(sm_current, line);
        // A row may be dropped or accepted. If accepted with the name "..", it would resolve to
        // the parent of the patch directory and fail the prefix check.
        foreach (var patch in manager.processingList)
        {
            Assert.StartsWith(Path.GetFullPath(manager.GetCachedPatchPath()) + "/", Path.GetFullPath(manager.GetCachedPatchFilePath(patch.fileName)));
            Assert.True(patch.size >= 0);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(9001)]
    public void ADamagedArchiveInstallsWholeOrKeepsTheOldVersion(int seed)
    {
        var random = new Random(seed);
        // A null content asks Archive to generate the bundle database for that entry. The long run
        // of "x" gives the damage a larger entry to hit beside the tiny one.
        byte[] archive = Archive(("data/a.bundle", "a1 " + new string('x', 300)), ("data/b.bundle", "b1"), ("BMData", null));
        // A round here writes a package and launches twice, so a tenth of the rounds is used: 400
        // would give 40, and fewer than 10 still gives one.
        int rounds = Math.Max(1, Rounds / 10);
        for (int round = 0; round < rounds; round++)
        {
            // Files or a version left by the previous round would otherwise decide the outcome of
            // this one.
            if (Directory.Exists(Persistent))
            {
                Directory.Delete(Persistent, recursive: true);
            }

            Directory.CreateDirectory(Persistent);
            Restart();
            SyntheticPackage.Write(Streaming, "0.6.0.12625", "{}", new Dictionary<string, string> { ["data/a.bundle"] = "a0", ["data/b.bundle"] = "b0" });
            var manager = Launch();
            manager.downloadPatchUrl = "http://127.0.0.1:9/patchlist.txt";
            byte[] damaged = FuzzMutator.Damage(random, archive);
            string path = manager.GetCachedPatchFilePath("0.6.0.12700.ad.zip");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, damaged);
            // The MD5 and size are those of the damaged bytes and the archive is marked as
            // present, so the entry looks like a sound download and the damage reaches the
            // unpacking instead of being stopped by the checksum.
            manager.processingList.Add(new DownloadManager.ProgressData
            {
                version = "0.6.0.12700", fileName = "0.6.0.12700.ad.zip", url = "http://127.0.0.1:9/a.zip", md5 = BMUtility.GetMD5Internal(damaged),
                size = damaged.Length, exists = true, intVersion = DownloadManager.GetVersionFromStr("0.6.0.12700"),
            });

            var setup = Start(manager.SetupPatchs());
            Assert.True(RunUntil(() => setup.IsDone || manager.FileError, 20), $"seed {seed} round {round}: the install neither ended nor stopped");
            string installed = CachedText("version.txt");
            if (manager.FileError)
            {
                Assert.Equal("0.6.0.12625", installed);
                // A failed installation must not leave half-written files behind either.
                Assert.Empty(Directory.GetFiles(Cache, "*.part", SearchOption.AllDirectories));
            }
            else
            {
                // Done: the patch's version, or the old one with a reinstall asked for (a damaged file was found).
                Assert.Contains(installed, new[] { "0.6.0.12700", "0.6.0.12625" });
            }

            // Whatever happened, the next launch opens a bundle database.
            Restart();
            Launch();
            Assert.NotNull(AssetBundleManager.Instance.mBundles);
        }
    }

    /// <summary>
    /// Builds a zip in memory. An entry without content becomes a database that lists the entries
    /// under "data/", so the archive describes its own bundles.
    /// </summary>
    private static byte[] Archive(params (string Name, string? Content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            string[] bundles = entries.Where(e => e.Name.StartsWith("data/", StringComparison.Ordinal)).Select(e => e.Name).ToArray();
            foreach (var (name, content) in entries)
            {
                byte[] bytes = content is null ? SyntheticPackage.Database(bundles).ToFileBytes() : Encoding.UTF8.GetBytes(content);
                // A zip being created allows one open entry at a time, so the stream is closed at
                // the end of each pass.
                using var stream = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(bytes);
            }
        }

        // The zip's directory is written when ZipArchive is disposed, so the bytes are complete
        // only after that block; leaveOpen keeps the memory stream open.
        return memory.ToArray();
    }
}
