/*
 * Drives whole update checks, from launch to installed files, against an UpdateSite served on
 * loopback. A test first prepares the site with a fault, a changed list or a stopped server, then
 * calls Launch and runs UpdateCheck on the manager it returns. RunToEnd serves checks that must
 * finish by themselves; Start with RunUntil serves those that must halt at a prompt or be cut off
 * midway. A fault is lifted before OK is pressed, because the press is what sets the fetch going
 * again. The cache folder and the site's request counter outlive Restart, so a later launch can be
 * checked for what it reuses. AssertInstalledSecondPatch defines the end state a successful update
 * has to reach.
 */
using Engine;

namespace Update.Tests;

/// <summary>The whole update against the real update server on loopback, with its faults.</summary>
public sealed class EndToEndTests : UpdateFixture
{
    private readonly UpdateSite mSite;

    public EndToEndTests()
    {
        // Root, Streaming and Key come from the base fixture, whose constructor has already run at
        // this point.
        mSite = new UpdateSite(Root, Streaming, Key);
    }

    public override void Dispose()
    {
        // Torn down in the reverse of the construction order: the site goes first because it was
        // built on the base fixture's folders.
        mSite.Dispose();
        base.Dispose();
    }

    [Fact]
    public void FreshInstallUpdatesThroughBothPatchesAndASecondRunDownloadsNothing()
    {
        var manager = Launch();
        Assert.Equal(UpdateSite.PackageVersion, manager.GetCacheVersionInfo());

        RunToEnd(UpdateCheck(manager));

        AssertInstalledSecondPatch();
        // One request for each of the two patches. The counter runs on across launches, so the
        // same 2 after the second check shows that it fetched no archive.
        Assert.Equal(2, mSite.ArchiveRequests);
        Assert.Empty(Prompts.Shown);
        Assert.Equal(1f, manager.SetupProgress(), 3);

        // Restart comes before Launch so that the second manager has to learn its version from the
        // cache on disk and not from state left in memory.
        Restart();
        var second = Launch();
        Assert.Equal(UpdateSite.SecondPatch, second.GetCacheVersionInfo());
        RunToEnd(UpdateCheck(second));
        Assert.Equal(2, mSite.ArchiveRequests);
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void ServerDownShowsTheContinueBoxAndTheFetchResumesOnceItIsBack()
    {
        mSite.StopServer();
        var manager = Launch();
        // Started without being run to its end: with the server down the check halts at the box
        // and would not finish.
        var check = Start(UpdateCheck(manager));
        Assert.True(RunUntil(() => Prompts.Count(UpdateMessageBox.Continue) == 1));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Download config list failed after retried for 1 times.\nError: ", StringComparison.Ordinal));

        // The server has to be back before OK is pressed, since the press triggers the next fetch;
        // in the other order that fetch would fail too and bring up another box.
        mSite.RestartServer();
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        AssertInstalledSecondPatch();
    }

    /// <summary>
    /// Three attempts are made before the player is asked. With 2 failures the third attempt
    /// succeeds and no box appears; with 3 failures the attempts are used up, one box and one error
    /// line appear, and the transfer after the box succeeds.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void FailedTransfersAreRetriedTwiceBeforeThePlayerIsAsked(int failures, int boxes)
    {
        // One archive's transfers: the others come down beside it.
        mSite.Server.Faults.FailNext(failures, mSite.Patches[0].FileName);
        // Needed for the case with 3 failures: nobody presses OK while RunToEnd is running, so the
        // check would wait at the box.
        Prompts.AutoContinue = true;
        var manager = Launch();
        RunToEnd(UpdateCheck(manager));

        Assert.Equal(boxes, Prompts.Count(UpdateMessageBox.Continue));
        Assert.Equal(boxes, Log.Messages(LogSeverity.Error).Count(m => m.Contains(" failed for 3 times.\nError: ", StringComparison.Ordinal)));
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void WrongBytesFailTheMd5CheckUntilTheServerIsRight()
    {
        // The pattern matches the end shared by the archive names, so both archives arrive with
        // wrong bytes while the lists stay readable.
        mSite.Server.Faults.Corrupt(".zip");
        var manager = Launch();
        var check = Start(UpdateCheck(manager));
        // The download pauses once an archive has used up its attempts; the check itself is still
        // alive and waits for the player.
        Assert.True(RunUntil(() => manager.pauseDownload));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.Contains("failed for 3 times.\nError: MD5 mismatch", StringComparison.Ordinal));
        // No wrong archive under its own name; the other archive's transfer may still be filling its part.
        Assert.False(Directory.Exists(manager.GetCachedPatchPath()) && Directory.EnumerateFiles(manager.GetCachedPatchPath(), "*.zip").Any());

        // Null switches the fault off. This has to precede the press, or the new attempts would
        // receive wrong bytes again.
        mSite.Server.Faults.Corrupt(null);
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void StalledTransferIsDroppedAfterFifteenSecondsWithoutProgress()
    {
        mSite.Server.Faults.Stall(".zip");
        var manager = Launch();
        var check = Start(UpdateCheck(manager));
        // Every transfer must have reached the server's hold (half its body) before the clock jumps; one
        // still receiving when it does has moved within the window and is rightly not called stalled.
        long SizeOf(string url) => mSite.Patches.Single(p => url.EndsWith("/" + p.FileName, StringComparison.Ordinal)).Size;
        // Waits until nothing is queued, something is in flight and each transfer is either done
        // or has at least half its bytes. A request whose www is still null has not begun, so it
        // keeps the wait going.
        Assert.True(RunUntil(() => manager.waitingRequests.Count == 0 && manager.processingRequest.Count > 0 && manager.processingRequest.Values.All(
            r => r.www is { } w && (w.IsDone || w.DownloadedBytes >= SizeOf(r.url) / 2))));
        // Some frames pass before the clock jumps and the download must still be running: held
        // bytes alone do not count as a stall, elapsed time does.
        Host.StepFrames(3);
        Assert.False(manager.pauseDownload);
        // The byte counts have to be copied now, because giving up a transfer sets its www to null
        // and the expected log lines need the numbers.
        var held = manager.processingRequest.Values.ToDictionary(r => r.url, r => r.www!.DownloadedBytes);

        // One second past the limit, so a transfer that has received nothing since its last
        // progress is overdue in the next frame.
        Host.AdvanceClock(DownloadManager.TIMEOUT + 1);
        Host.Step();
        Assert.True(manager.pauseDownload);
        Assert.All(manager.processingRequest.Values, r => Assert.Null(r.www));
        Assert.Equal(1, Prompts.Count(UpdateMessageBox.Continue));

        // One line for each archive given up, naming it and how far it got (a small archive may have come whole before its stall).
        var stalled = Log.Messages(LogSeverity.Error).Where(m => m.Contains(" stalled: ", StringComparison.Ordinal)).Order().ToArray();
        // A transfer that had already received its whole body may complete in that frame and leave
        // processingRequest; it was not given up, so no line is expected for it. Both sides are
        // sorted because the order in which archives are dropped does not matter.
        var expected = held.Where(h => manager.processingRequest.ContainsKey(h.Key)).Select(h => string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "Download {0} stalled: no data for 15 seconds after {1} of {2} bytes; waiting for the player to continue.",
            h.Key, h.Value, SizeOf(h.Key))).Order().ToArray();
        Assert.Equal(expected, stalled);

        mSite.Server.Faults.Stall(null);
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        AssertInstalledSecondPatch();
    }

    /// <summary>
    /// Three ways to break the signature: the signature file is missing, the list was changed after
    /// signing, or the list is correctly signed with a key the game does not accept. Each must end
    /// like a failed fetch and recover once the genuine pair is back.
    /// </summary>
    [Theory]
    [InlineData("unsigned")]
    [InlineData("tampered")]
    [InlineData("other key")]
    public void ListWithoutAValidSignatureCountsAsAFailedFetch(string fault)
    {
        string signature = mSite.PatchListPath + UpdateTrust.SignatureExtension;
        // Both texts are kept so that the genuine list and its matching signature can be put back
        // later, whichever of them the case damages.
        string genuine = File.ReadAllText(mSite.PatchListPath);
        string genuineSignature = File.ReadAllText(signature);
        switch (fault)
        {
            case "unsigned":
                File.Delete(signature);
                break;
            case "tampered":
                // The trailing space restricts the replacement to places where the version ends a
                // field, so the same digits running on into a file name stay untouched. The
                // signature file is left alone and no longer matches the text.
                File.WriteAllText(mSite.PatchListPath, genuine.Replace(UpdateSite.FirstPatch + " ", "0.6.0.12701 ", StringComparison.Ordinal));
                break;
            default:
                // A fresh key pair on the same curve: the signature is well formed and fits the
                // list, and just the key is wrong.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                {
                    UpdateBuilder.ListSigner.WriteSignedList(mSite.PatchListPath, ListKind.Patch, UpdateSite.Release, genuine, other);
                }

                break;
        }

        var manager = Launch();
        var check = Start(UpdateCheck(manager));
        Assert.True(RunUntil(() => Prompts.Count(UpdateMessageBox.Continue) == 1));
        // The first part is the message a stopped server also causes, which shows that both take
        // the same path; the word "signature" tells the causes apart.
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Download config list failed after retried for 1 times.\nError: ", StringComparison.Ordinal)
            && m.Contains("signature", StringComparison.Ordinal));
        // Nothing from the rejected list may have been queued for download.
        Assert.Empty(manager.processingList);

        // List and signature go back as a pair before the press; with either one still wrong the
        // next fetch would fail again.
        File.WriteAllText(mSite.PatchListPath, genuine);
        File.WriteAllText(signature, genuineSignature);
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        AssertInstalledSecondPatch();
    }

    [Fact]
    public void ArchivesOfTheSameNameInTheFoldersOfTwoVersionsAreBothInstalled()
    {
        // A common server layout: one folder per version, the same archive name in each.
        var lines = new List<string>();
        // Builds list lines of the form version, path, md5 and size, with the version folder
        // inside the path. The archives are copied unchanged, so the digests and sizes of the
        // original patches still hold.
        foreach (var patch in mSite.Patches)
        {
            string folder = Path.Combine(mSite.ServerDirectory, patch.Version);
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(mSite.ServerDirectory, UpdateBuilder.ServerFolderBuild.PatchFolderName, patch.FileName), Path.Combine(folder, "patch.ad.zip"));
            lines.Add($"{patch.Version} {patch.Version}/patch.ad.zip {patch.Md5} {patch.Size}");
        }

        // The list text is new and has to be signed again, otherwise it would be refused before
        // any archive is looked at.
        mSite.SignList(mSite.PatchListPath, string.Join("\n", lines) + "\n");
        var manager = Launch();
        RunToEnd(UpdateCheck(manager));

        AssertInstalledSecondPatch();
        // Two requests show that the second archive was not taken for the first one because of the
        // shared file name.
        Assert.Equal(2, mSite.ArchiveRequests);
        Assert.Empty(Prompts.Shown);
    }

    [Fact]
    public void NewerStorePackageStopsTheLaunchBehindThePackUpdateBox()
    {
        // The first line is the installed version and the second a higher one, so the second
        // line's address is the one that must be opened.
        mSite.SignList(mSite.PackListPath, UpdateSite.PackageVersion + " http://store.local/old ad\n0.7.0.0 http://store.local/new ad\n");
        var manager = Launch();
        var check = Start(UpdateCheck(manager));
        Assert.True(RunUntil(() => Prompts.Count(UpdateMessageBox.PackUpdate) == 1));
        Prompts.PressOk(UpdateMessageBox.PackUpdate);
        // Runs on well after the press to show that the launch stays stopped: OK opens the store
        // page once and does not let the check continue.
        Host.StepFrames(30);

        Assert.Equal(["http://store.local/new"], OpenedStoreUrls);
        Assert.False(check.IsDone);
        Assert.Equal(0, mSite.ArchiveRequests);
        // The package check comes first and ends the launch, so the patch list is not even asked
        // for.
        Assert.DoesNotContain(mSite.Server.Requests, r => r.Path.Contains("patchlist", StringComparison.Ordinal));
    }

    [Fact]
    public void InstallationStoppedHalfwayIsRedoneOnTheNextLaunch()
    {
        // A static setting, so it is set before the installation begins. With no time allowance
        // the installation gives up frames often enough for the test to catch it between two
        // moves.
        DownloadManager.SetupYieldSeconds = 0;
        var manager = Launch();
        Start(UpdateCheck(manager));
        // Stopped while moving files into place: some are new, the version is still the old one.
        Assert.True(RunUntil(() => manager.setupProgress > 0.93f));
        Assert.True(manager.setupProgress < 1f);
        // The old version beside an already moved bundle is what makes the next launch repeat the
        // installation: the version is written after the files are in place.
        Assert.Equal(UpdateSite.PackageVersion, CachedText("version.txt"));
        Assert.True(File.Exists(Path.Combine(Cache, "data", "a.bundle")));
        // Plants a half-written file in the folder of unpacked files. WriteAllText creates no
        // folders, so this also relies on that folder still being there; the final assertion
        // demands that no .part file survives.
        File.WriteAllText(manager.GetCachedPatchFilePath(UpdateSite.SecondPatch) + "/data/a.bundle.part", "half written");

        Restart();
        var second = Launch();
        Assert.Equal(UpdateSite.PackageVersion, second.GetCacheVersionInfo());
        RunToEnd(UpdateCheck(second));

        AssertInstalledSecondPatch();
        // Still 2 over both launches: the second one installs from the archives that were left in
        // the cache.
        Assert.Equal(2, mSite.ArchiveRequests);
    }

    [Fact]
    public void ALaunchEndedAfterAnyMoveOfTheInstallationNeverLeavesTheNewDatabaseOverOldFiles()
    {
        // Every unpacked and every moved file lets a frame pass, so the launch can end after any one of them.
        DownloadManager.SetupYieldSeconds = -1;
        // A name that occurs in both archives counts once, since the later patch's copy replaces
        // the earlier one. The number of waiting files therefore has to peak at exactly this count
        // for the loop below to proceed.
        int files = mSite.Patches.SelectMany(p => p.Entries).Distinct(StringComparer.Ordinal).Count();
        byte[] newDatabase = File.ReadAllBytes(Path.Combine(Root, "v2", "BMData"));
        // One round for each possible stopping point, from no file moved to all of them moved.
        // With 5 files, for example, round 2 ends the launch when 3 are still waiting.
        for (int moved = 0; moved <= files; moved++)
        {
            // Each round begins with an empty cache, so the files finished in the round before
            // cannot hide a gap.
            if (Directory.Exists(Cache))
            {
                Directory.Delete(Cache, recursive: true);
            }

            Restart();
            var manager = Launch();
            Start(UpdateCheck(manager));
            // Remembers that the peak was reached. The count passes the same values while
            // unpacking as while moving, and it is 0 before the first file is unpacked, so without
            // this the last round would stop at once.
            bool allUnpacked = false;
            Assert.True(RunUntil(() =>
            {
                int waiting = UnpackedFiles();
                allUnpacked |= waiting == files;
                return allUnpacked && waiting == files - moved;
            }));

            // The process ends here; the next one reads whatever bundle database the cache holds.
            Restart();
            Launch();
            string cachedDatabase = Path.Combine(Cache, "BMData");
            // Compares the bytes, not just the file's presence, so that a database from another
            // version would not pass as the new one.
            bool newDatabaseInPlace = File.Exists(cachedDatabase) && File.ReadAllBytes(cachedDatabase).AsSpan().SequenceEqual(newDatabase);
            var bundles = AssetBundleManager.Instance;
            // Whichever database was loaded, each bundle it names must resolve to an existing
            // file, be it in the cache or in the package.
            Assert.All(bundles.mBundles!, b => Assert.True(File.Exists(bundles.GetBundleFullPath(b.name)), $"after {moved} moves {b.name} is named but missing"));
            if (newDatabaseInPlace)
            {
                foreach (var (name, content) in UpdateSite.SecondPatchFiles)
                {
                    Assert.True(SyntheticPackage.Content(content).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Cache, name))), $"after {moved} moves the new database is in place over an old {name}");
                }
            }

            // Holds in both directions: the database is the last file to move, so it is in place
            // after the final move and after no earlier one.
            Assert.True(newDatabaseInPlace == (moved == files), $"after {moved} of {files} moves the new database is {(newDatabaseInPlace ? "" : "not ")}in place");

            // Carries on with the manager of the launch just made, proving that the update can be
            // completed from this stopping point.
            RunToEnd(UpdateCheck(DownloadManager.Instance!));
            AssertInstalledSecondPatch();
        }
    }

    /// <summary>Files unpacked from the archives that are not yet moved into the cache.</summary>
    private int UnpackedFiles()
    {
        string patches = Path.Combine(Cache, "Patch");
        // Counts inside the subfolders alone, so archives lying directly in the folder are left
        // out. The folder is missing before the first download and after the final cleanup, and
        // both count as 0.
        return Directory.Exists(patches)
            ? Directory.GetDirectories(patches).Sum(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories).Length)
            : 0;
    }

    /// <summary>
    /// Checks the files on disk and also the running state: game version and bundle database must
    /// have switched to the second patch without a restart.
    /// </summary>
    private void AssertInstalledSecondPatch()
    {
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
        Assert.Equal(UpdateSite.SecondPatch, BaseSetting.GameVersion);
        foreach (var (name, content) in UpdateSite.SecondPatchFiles)
        {
            Assert.Equal(SyntheticPackage.Content(content), File.ReadAllBytes(Path.Combine(Cache, name)));
        }

        Assert.False(File.Exists(Path.Combine(Cache, "data", "b.bundle")), "the dropped bundle stays in the cache");
        // The folder goes as a whole, with the archives and whatever was unpacked beside them.
        Assert.False(Directory.Exists(Path.Combine(Cache, "Patch")));
        Assert.Empty(Directory.GetFiles(Cache, "*.part", SearchOption.AllDirectories));
        var bundles = AssetBundleManager.Instance;
        Assert.True(bundles.IsBundleExit("data/c.bundle"));
        Assert.False(bundles.IsBundleExit("data/b.bundle"));
        // The package has its own bundles, so the path shows that the updated copy in the cache
        // takes precedence.
        Assert.Equal(Path.Combine(Cache, "data/a.bundle"), bundles.GetBundleFullPath("data/a.bundle"));
    }
}
