using Engine;

namespace Update.Tests;

/// <summary>
/// A cache that an earlier run left damaged or untidy: the launch still gets a bundle database,
/// and the update check brings the cache back to a whole, current installation.
/// </summary>
public sealed class CacheRepairTests : UpdateFixture
{
    private readonly UpdateSite mSite;

    public CacheRepairTests()
    {
        mSite = new UpdateSite(Root, Streaming, Key);
    }

    public override void Dispose()
    {
        mSite.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Damages => ["not a bundle", "cut short", "empty"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedCachedDatabaseFallsBackToThePackagesAndTheUpdateInstallsEveryPatchAgain(string damage)
    {
        InstallBothPatches();
        string database = Path.Combine(Cache, "BMData");
        byte[] whole = File.ReadAllBytes(database);
        File.WriteAllBytes(database, damage switch
        {
            "not a bundle" => "this is no bundle database"u8.ToArray(),
            "cut short" => whole[..(whole.Length / 2)],
            _ => [],
        });

        Restart();
        var manager = Launch();

        // The package's database and the package's bundles, not the cache's, which belong to the damaged one.
        var bundles = AssetBundleManager.Instance;
        Assert.True(bundles.UsesPackageInPlaceOfCache);
        Assert.True(bundles.IsBundleExit("data/b.bundle"));
        Assert.Equal(Path.Combine(Streaming, "data/a.bundle"), bundles.GetBundleFullPath("data/a.bundle"));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("The cache is damaged: the cached BMData does not load", StringComparison.Ordinal));

        // Marked on the disk at once, so a launch that ends now still repairs next time.
        Assert.Equal(UpdateSite.PackageVersion, CachedText("version.txt"));

        RunToEnd(UpdateCheck(manager));
        Assert.Equal(4, mSite.ArchiveRequests);
        Assert.Empty(Prompts.Shown);
        AssertInstalledSecondPatch();

        Restart();
        Launch();
        Assert.False(AssetBundleManager.Instance.UsesPackageInPlaceOfCache);
        Assert.Equal(1, Log.Messages(LogSeverity.Error).Count(m => m.StartsWith("The cache is damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABundleFoundDamagedAfterTheUpdateMarksTheCacheForTheNextLaunch()
    {
        InstallBothPatches();

        // Later in the same run the game loads an asset whose cached bundle does not open (this
        // package's bundle files are plain bytes, so neither copy loads).
        Assert.Null(AssetBundleManager.Instance.LoadAsset<TextAsset>("data/a.bundle/asset"));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m == "The cache is damaged: the cached bundle data/a.bundle does not load");
        Assert.Equal(UpdateSite.PackageVersion, CachedText("version.txt"));

        Restart();
        RunToEnd(UpdateCheck(Launch()));
        Assert.Equal(4, mSite.ArchiveRequests);
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void WhatACutCleanUpLeftInThePatchFolderGoesAtTheNextLaunchAndNothingOutsideIt()
    {
        InstallBothPatches();

        // The run was killed after recording the version, before the folder was deleted; and an
        // earlier run left a transfer's temporary file and an unpacked folder.
        string patches = Path.Combine(Cache, "Patch");
        Directory.CreateDirectory(Path.Combine(patches, UpdateSite.FirstPatch, "data"));
        File.WriteAllText(Path.Combine(patches, UpdateSite.FirstPatch, "data", "a.bundle"), "unpacked");
        foreach (var archive in mSite.Patches)
        {
            File.Copy(Path.Combine(mSite.ServerDirectory, UpdateBuilder.ServerFolderBuild.PatchFolderName, archive.FileName), Path.Combine(patches, archive.FileName));
        }

        File.WriteAllText(Path.Combine(patches, mSite.Patches[0].FileName + ".part.0123.part"), "cut");
        string outside = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        Directory.CreateSymbolicLink(Path.Combine(patches, "linked"), outside);

        Restart();
        var manager = Launch();
        RunToEnd(UpdateCheck(manager));

        Assert.False(Directory.Exists(patches), "left-overs stay: " + (Directory.Exists(patches) ? string.Join(", ", Directory.GetFileSystemEntries(patches)) : string.Empty));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        Assert.Equal(2, mSite.ArchiveRequests);
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void ArchivesStillWantedStayAndOnlyTheRestGoes()
    {
        // A download finished before the launch ended; the installation had not started.
        var manager = Launch();
        string patches = manager.GetCachedPatchPath();
        Directory.CreateDirectory(patches);
        var first = mSite.Patches.Single(p => p.Version == UpdateSite.FirstPatch);
        File.Copy(Path.Combine(mSite.ServerDirectory, UpdateBuilder.ServerFolderBuild.PatchFolderName, first.FileName), Path.Combine(patches, first.FileName));
        File.WriteAllText(Path.Combine(patches, "old.ad.zip"), "an archive no list names any more");

        BaseSetting.CopyBufferPackUrl = mSite.Server.BaseUrl + UpdateBuilder.ServerFolderBuild.PackListName;
        BaseSetting.CopyBufferPatchUrl = mSite.Server.BaseUrl + UpdateBuilder.ServerFolderBuild.PatchListName;
        RunToEnd(manager.StartDownloadConfig());

        Assert.True(manager.processingList.Single(p => p.version == UpdateSite.FirstPatch).exists);
        Assert.Equal([first.FileName], Directory.GetFileSystemEntries(patches).Select(Path.GetFileName));
    }

    [Fact]
    public void TheRepairButtonsWipeRemovesLinksInTheCacheButNotWhatTheyPointTo()
    {
        var manager = Launch();
        string outside = Path.Combine(Root, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "precious");
        Directory.CreateSymbolicLink(Path.Combine(Cache, "data"), outside);
        File.CreateSymbolicLink(Path.Combine(Cache, "BMData"), Path.Combine(outside, "keep.txt"));

        manager.ClearCachedPath();

        Assert.False(Directory.Exists(Cache));
        Assert.Equal("precious", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    private void InstallBothPatches()
    {
        RunToEnd(UpdateCheck(Launch()));
        AssertInstalledSecondPatch();
    }

    private void AssertInstalledSecondPatch()
    {
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
        foreach (var (name, content) in UpdateSite.SecondPatchFiles)
        {
            Assert.Equal(SyntheticPackage.Content(content), File.ReadAllBytes(Path.Combine(Cache, name)));
        }

        Assert.NotNull(AssetBundleManager.ReadDatabase(Path.Combine(Cache, "BMData"), out _));
        Assert.False(Directory.Exists(Path.Combine(Cache, "Patch")));
    }
}
