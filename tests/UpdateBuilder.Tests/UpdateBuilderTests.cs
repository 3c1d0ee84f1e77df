using System.IO.Compression;
using Update.Tests;
using UpdateBuilder;

namespace UpdateBuilder.Tests;

public sealed class UpdateBuilderTests : UpdateFixture
{
    [Fact]
    public void ServerFolderHoldsSignedListsAndArchivesOfWhatChanged()
    {
        using var site = new UpdateSite(Root, Streaming, Key);

        Assert.Equal([UpdateSite.FirstPatch, UpdateSite.SecondPatch], site.Patches.Select(p => p.Version));
        Assert.Equal(["BMData", "Game", "data/a.bundle", "data/b.bundle", "data/c.bundle"], ArchiveEntries(site, 0));
        Assert.Equal(["BMData", "data/a.bundle"], ArchiveEntries(site, 1));

        string[] lines = File.ReadAllLines(site.PatchListPath);
        for (int i = 0; i < site.Patches.Count; i++)
        {
            var patch = site.Patches[i];
            string archive = Path.Combine(site.ServerDirectory, ServerFolderBuild.PatchFolderName, patch.FileName);
            Assert.Equal($"{patch.Version} patches/{patch.FileName} {BMUtility.GetFileMD5Internal(archive)} {new FileInfo(archive).Length} ad", lines[i]);
        }

        foreach (var (list, kind) in new[] { (site.PatchListPath, ListKind.Patch), (site.PackListPath, ListKind.Pack) })
        {
            Assert.Null(UpdateTrust.VerifyList(kind, File.ReadAllBytes(list), File.ReadAllText(list + UpdateTrust.SignatureExtension), out long sequence));
            Assert.Equal(UpdateSite.Release, sequence);
        }

        Assert.Equal(UpdateSite.PackageVersion + " " + ServerFolderOptions.DefaultStoreUrl + " ad", File.ReadAllText(site.PackListPath).Trim());
    }

    [Fact]
    public void VersionThatIsNotAPatchForThePackageIsRefused()
    {
        SyntheticPackage.Write(Streaming, "0.6.0.12625", "{}", new Dictionary<string, string>());
        string later = Path.Combine(Root, "later");
        SyntheticPackage.Write(later, "0.7.0.1", "{}", new Dictionary<string, string>());
        var build = new ServerFolderBuild(
            new ServerFolderOptions { PackageDirectory = Streaming, VersionDirectories = [later], OutputDirectory = Path.Combine(Root, "out"), SigningKey = Key },
            TextWriter.Null);
        var error = Assert.Throws<UpdateBuildException>(() => build.Run());
        Assert.Contains("0.7.0.1 is not a patch for 0.6.0.12625", error.Message);
    }

    [Fact]
    public void WithoutAGivenSequenceEachBuildIntoAFolderSignsANewerReleaseThanTheLast()
    {
        SyntheticPackage.Write(Streaming, UpdateSite.PackageVersion, "{}", UpdateSite.PackageFiles);
        string later = Path.Combine(Root, "later");
        SyntheticPackage.Write(later, UpdateSite.FirstPatch, "{}", UpdateSite.FirstPatchFiles);
        string output = Path.Combine(Root, "out");
        var options = new ServerFolderOptions { PackageDirectory = Streaming, VersionDirectories = [later], OutputDirectory = output, SigningKey = Key };

        long Build()
        {
            new ServerFolderBuild(options, TextWriter.Null).Run();
            string list = Path.Combine(output, ServerFolderBuild.PatchListName);
            Assert.Null(UpdateTrust.VerifyList(ListKind.Patch, File.ReadAllBytes(list), File.ReadAllText(list + UpdateTrust.SignatureExtension), out long sequence));
            Assert.Equal(sequence, ListSigner.ReadSequence(Path.Combine(output, ServerFolderBuild.PackListName + UpdateTrust.SignatureExtension)));
            return sequence;
        }

        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long first = Build();
        long second = Build();
        Assert.InRange(first, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.True(second > first, $"release {second} after {first}");
    }

    private static string[] ArchiveEntries(UpdateSite site, int index)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(site.ServerDirectory, ServerFolderBuild.PatchFolderName, site.Patches[index].FileName));
        return zip.Entries.Select(e => e.FullName).ToArray();
    }
}
