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

        foreach (string list in new[] { site.PatchListPath, site.PackListPath })
        {
            Assert.Null(UpdateTrust.VerifyList(File.ReadAllBytes(list), File.ReadAllText(list + UpdateTrust.SignatureExtension)));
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

    private static string[] ArchiveEntries(UpdateSite site, int index)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(site.ServerDirectory, ServerFolderBuild.PatchFolderName, site.Patches[index].FileName));
        return zip.Entries.Select(e => e.FullName).ToArray();
    }
}
