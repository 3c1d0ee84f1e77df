/*
 * Feeds requests to mManager and follows them from waitingRequests through processingRequest to
 * succeedRequest while Host.Step runs the frames. Transfers progress in the background, but their
 * outcome is taken up in a frame; a test that needs several to end together therefore waits with
 * SpinUntil, which runs no frame, and then steps once. RunUntil serves where the number of frames
 * does not matter. Faults on mSite.Server decide how a transfer ends, while the two progress tests
 * fill the manager's lists by hand and need no transfer at all.
 */
using Engine;

namespace Update.Tests;

/// <summary>The download queue against the real update server: priorities, sharing, retries, pause and progress.</summary>
public sealed class DownloadQueueTests : DownloadQueueFixture
{
    [Fact]
    public void WaitingListIsOrderedByPriorityAndTheFreeSlotsStartInThatOrder()
    {
        // Stalled transfers keep their slots, so the lists stay as the first frame left them.
        mSite.Server.Faults.Stall("");
        foreach (var (name, priority) in new[] { ("p0", 0), ("p5a", 5), ("p5b", 5), ("p1", 1), ("none", -1) })
        {
            mManager.download(new DownloadManager.WWWRequest { url = Url(name), fileName = name, priority = priority });
        }

        // Higher priorities come first and equal ones keep their order of arrival: p5a before p5b,
        // and p0 before "none", whose -1 has become 0.
        Assert.Equal(["p5a", "p5b", "p1", "p0", "none"], mManager.waitingRequests.Select(r => r.fileName));
        Assert.Equal(0, mManager.waitingRequests[^1].priority);

        Host.Step();
        // Four slots take the first four of the five requests, and "none" is left waiting.
        Assert.Equal(["p5a", "p5b", "p1", "p0"], mManager.processingRequest.Values.Select(r => r.fileName));
        Assert.All(mManager.processingRequest.Values, r => Assert.Equal(1, r.triedTimes));
        Assert.Equal(["none"], mManager.waitingRequests.Select(r => r.fileName));
    }

    [Fact]
    public void TwoWaitsForOneAddressShareOneRequestAndBothFinish()
    {
        string url = mSite.Server.BaseUrl + "patches/" + mSite.Patches[0].FileName;
        var first = Start(mManager.WaitDownload(url));
        var second = Start(mManager.WaitDownload(url, 3));
        Host.Step();
        Assert.Single(mManager.processingRequest);
        // Asking again for an address already under way hands back the running request and drops
        // the new object, so callers must use the returned one.
        Assert.Same(mManager.FindRequestFormUrl(url), mManager.download(new DownloadManager.WWWRequest { url = url }));

        Assert.True(RunUntil(() => first.IsDone && second.IsDone));
        Assert.Single(mManager.succeedRequest);
        // Counted at the server, so a second transfer hidden behind the shared request would show
        // here.
        Assert.Equal(1, mSite.ArchiveRequests);
        Assert.True(File.Exists(mManager.GetCachedPatchFilePath(mSite.Patches[0].FileName)));
    }

    [Fact]
    public void TheGoAheadGivesATransferStillUnderWayANewSeriesToo()
    {
        // The two faults keep the transfers apart: x fails whenever it is tried, while y hangs in
        // its first attempt until the server stops.
        mSite.Server.Faults.FailNext(100, "/x");
        mSite.Server.Faults.Stall("/y");
        mManager.downloadRetryDelay = 0;
        mManager.download(new DownloadManager.WWWRequest { url = Url("x"), fileName = "x" });
        mManager.download(new DownloadManager.WWWRequest { url = Url("y"), fileName = "y" });
        Host.Step();
        var y = mManager.processingRequest[Url("y")];

        // The other transfer's third attempt is the one holding when this one uses up its own.
        y.triedTimes = 3;
        Assert.True(RunUntil(() => mManager.pauseDownload));
        Prompts.PressOk(UpdateMessageBox.Continue);
        // Reset to 1 and not 0, because y's attempt is still running and counts as the first of
        // the new series; no frame has run since the press.
        Assert.Equal(1, y.triedTimes);

        // Its attempt breaks: a retry of the new series, not a second box. The failing transfer has
        // done its part; left in, its own quick new series could end first and show its own box.
        var x = mManager.processingRequest[Url("x")];
        mManager.processingRequest.Remove(x.url);
        x.www?.Dispose();
        // Stopping the server breaks the connection y is holding, which is the failure the retry
        // has to follow.
        mSite.StopServer();
        // Ends on either outcome, so a wrong pause is reported at once by the prompt count below
        // rather than by running out of time.
        Assert.True(RunUntil(() => y.triedTimes == 2 || mManager.pauseDownload, 10));
        Assert.Equal(1, Prompts.Count(UpdateMessageBox.Continue));
    }

    [Fact]
    public void TransfersExhaustingTheirAttemptsInOneFrameLogEachButAskOnce()
    {
        mSite.Server.Faults.FailNext(100);
        // Each retry at once, so that both series end in the same frame.
        mManager.downloadRetryDelay = 0;
        mManager.download(new DownloadManager.WWWRequest { url = Url("x"), fileName = "x" });
        mManager.download(new DownloadManager.WWWRequest { url = Url("y"), fileName = "y" });
        // Each pass starts one attempt of both transfers and waits for both answers without a
        // frame, so the next step sees the two failures together.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Host.Step();
            Assert.True(SpinUntil(() => mManager.processingRequest.Values.All(r => r.www is { IsDone: true })));
        }

        // This fourth frame takes up the third failure of both transfers and starts nothing new.
        Host.Step();
        Assert.True(mManager.pauseDownload);
        Assert.Equal(2, Log.Messages(LogSeverity.Error).Count(m => m.Contains(" failed for 3 times.\nError: ", StringComparison.Ordinal)));
        Assert.Equal(1, Prompts.Count(UpdateMessageBox.Continue));
        // Giving up sets the count back to 0, so the first attempt after the confirmation is
        // number 1 again.
        Assert.All(mManager.processingRequest.Values, r => Assert.Equal(0, r.triedTimes));

        // Paused: nothing is retried until the player confirms; then a new series begins.
        Host.StepFrames(5);
        // Two transfers of three attempts make 6 requests; a retry during the five paused frames
        // would raise the number.
        Assert.Equal(6, mSite.Server.Requests.Count);
        Prompts.PressOk(UpdateMessageBox.Continue);
        Host.Step();
        Assert.All(mManager.processingRequest.Values, r => Assert.Equal(1, r.triedTimes));
    }

    [Fact]
    public void ProgressWeighsRunningTransfersBySizeAndHoldsWhilePaused()
    {
        mManager.processingList.AddRange(
        [
            Entry("a", 100, exists: false), Entry("b", 300, exists: false), Entry("c", 5000, exists: true),
        ]);
        // Sum of the files still to be fetched, 100 + 300; c already exists, so its 5000 stay out
        // of it.
        mManager.totalFileSize = 400;
        mManager.succeedRequest[Url("a")] = new DownloadManager.WWWRequest { url = Url("a") };
        // Finished a over the total: 100 / 400 = 0.25. Counting files instead of bytes would give
        // a half.
        Assert.Equal(0.25f, mManager.DownloadProgress());

        mManager.succeedRequest[Url("b")] = new DownloadManager.WWWRequest { url = Url("b") };
        mManager.pauseDownload = true;
        // b is finished by now, but the pause was set before progress was asked for again, so the
        // last value is returned.
        Assert.Equal(0.25f, mManager.DownloadProgress());
        mManager.pauseDownload = false;
        // With the pause lifted the sum is taken afresh: (100 + 300) / 400 = 1.
        Assert.Equal(1f, mManager.DownloadProgress());
    }

    [Fact]
    public void NothingToDownloadMeansFullProgress()
    {
        // The one entry is already on the disk and no total is set, so there is no size to divide
        // by and the answer has to be full progress.
        mManager.processingList.Add(Entry("a", 100, exists: true));
        Assert.Equal(1f, mManager.DownloadProgress());
    }

    [Fact]
    public void StopUpdateEmptiesEveryList()
    {
        mSite.Server.Faults.Stall("");
        mManager.processingList.Add(Entry("a", 1, exists: false));
        // Six requests for four slots, so after one frame both the running and the waiting list
        // hold something for StopUpdate to clear.
        for (int i = 0; i < 6; i++)
        {
            mManager.download(new DownloadManager.WWWRequest { url = Url("r" + i) });
        }

        Host.Step();
        mManager.StopUpdate();
        Assert.Empty(mManager.processingList);
        Assert.Empty(mManager.processingRequest);
        Assert.Empty(mManager.waitingRequests);
        Assert.Equal(string.Empty, mManager.downloadPatchUrl);
        // With no update under way the file-error flag cannot be raised.
        mManager.FileError = true;
        Assert.False(mManager.FileError);
    }

    [Fact]
    public void AnArchiveStreamsToDiskAndIsSavedWholeUnderItsOwnName()
    {
        var entry = QueueFirstPatch();
        Host.Step();
        var running = mManager.processingRequest[entry.url];
        Assert.True(SpinUntil(() => running.www is { IsDone: true }));
        // Finished, yet no body in memory: the bytes are already in the cache.
        Assert.Null(running.www!.Error);
        Assert.Empty(running.www.Data);
        Assert.Equal(entry.size, running.www.DownloadedBytes);

        // The transfer ended between frames; this frame is the one that notices it and lists the
        // request as succeeded.
        Host.Step();
        Assert.Contains(entry.url, mManager.succeedRequest.Keys);
        AssertOnlyTheArchiveIsCached(entry);
    }

    [Fact]
    public void WrongBytesFailTheAttemptLeaveNothingBehindAndTheRetryIsSaved()
    {
        var entry = QueueFirstPatch();
        mSite.Server.Faults.Corrupt(".zip");
        // Slow enough that the retry is still on its way when the failed attempt is looked at.
        mSite.Server.Faults.CapBandwidth(entry.size * 2);
        Host.Step();
        var request = mManager.processingRequest[entry.url];
        // A count of 2 means the first attempt was rejected and its retry has begun. The cap of
        // twice the archive's size per second makes a transfer last about half a second, which
        // leaves time for the checks below.
        Assert.True(RunUntil(() => request.triedTimes == 2));
        Assert.False(File.Exists(mManager.GetCachedPatchFilePath(entry.fileName)));
        Assert.False(File.Exists(mManager.GetPartialPatchFilePath(entry.fileName)));

        mSite.Server.Faults.Clear();
        Assert.True(RunUntil(() => mManager.succeedRequest.ContainsKey(entry.url)));
        Assert.False(mManager.pauseDownload);
        // One failed attempt out of those allowed is retried without asking the player.
        Assert.Empty(Prompts.Shown);
        AssertOnlyTheArchiveIsCached(entry);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATemporaryFileLeftByAnEarlierRunIsNeverTakenForTheArchive(bool leftWhole)
    {
        var patch = mSite.Patches[0];
        Directory.CreateDirectory(mManager.GetCachedPatchPath());
        // The whole copy is the harder case: its bytes are right, yet under the temporary name
        // nothing vouches for them.
        byte[] left = leftWhole ? File.ReadAllBytes(ServedArchive(patch)) : "cut short"u8.ToArray();
        File.WriteAllBytes(mManager.GetPartialPatchFilePath(patch.FileName), left);

        var entry = QueueFirstPatch();
        Assert.False(entry.exists);
        Assert.True(RunUntil(() => mManager.succeedRequest.ContainsKey(entry.url)));
        // One request in both cases: the left-over is neither accepted in place of a download nor
        // the cause of a failed attempt.
        Assert.Equal(1, mSite.ArchiveRequests);
        AssertOnlyTheArchiveIsCached(entry);
    }

    [Fact]
    public void AnArchiveThatCannotBeWrittenRaisesTheFileErrorAndIsNotFinished()
    {
        // A directory where the downloaded archive is to be written: every write there fails.
        var patch = mSite.Patches[0];
        // Creates both levels, so the temporary path is a folder with another inside: it cannot be
        // opened as a file, nor deleted as an empty folder.
        Directory.CreateDirectory(Path.Combine(mManager.GetPartialPatchFilePath(patch.FileName), "in the way"));
        var entry = QueueFirstPatch();
        Assert.True(RunUntil(() => mManager.fileError));
        // Further frames give a second box or a repeated download the chance to appear before the
        // counts are checked.
        Host.StepFrames(3);

        Assert.Equal([UpdateMessageBox.DiskFull], Prompts.Shown);
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Save patch " + entry.fileName + " failed: ", StringComparison.Ordinal));
        Assert.Empty(mManager.succeedRequest);
        // The request stays among the running ones, so a failed save is not mistaken for a
        // finished patch.
        Assert.True(mManager.isDownloadingWWW(entry.url));
        Assert.False(File.Exists(mManager.GetCachedPatchFilePath(entry.fileName)));
        // The file error does not count as a failed transfer to be retried: the server was asked
        // once.
        Assert.Equal(1, mSite.ArchiveRequests);
    }

    [Fact]
    public void ATransferGivingUpInTheFrameOfAFileErrorLeavesTheDiskFullBoxShown()
    {
        // The archive cannot be written; in the same frame another transfer uses up its attempts.
        var patch = mSite.Patches[0];
        Directory.CreateDirectory(Path.Combine(mManager.GetPartialPatchFilePath(patch.FileName), "in the way"));
        mManager.downloadRetryTime = 0;
        // Matches the addresses made by Url and not the archive's, so x fails while the archive
        // arrives whole and fails at the disk.
        mSite.Server.Faults.FailNext(100, "queue/");
        QueueFirstPatch();
        mManager.download(new DownloadManager.WWWRequest { url = Url("x"), fileName = "x" });
        Host.Step();
        // Both transfers must have ended before the next frame; otherwise the two errors could
        // fall in different frames and the test would miss the case.
        Assert.True(SpinUntil(() => mManager.processingRequest.Count == 2 && mManager.processingRequest.Values.All(r => r.www is { IsDone: true })));

        Host.Step();
        Assert.True(mManager.fileError);
        // The launch screen shows one box at a time: a later continue box would replace the only way out.
        Assert.Equal([UpdateMessageBox.DiskFull], Prompts.Shown);
    }

    /// <summary>
    /// Addresses under "queue/" are kept apart from the archives under "patches/", so a fault can
    /// be aimed at one group.
    /// </summary>
    private string Url(string name) => mSite.Server.BaseUrl + "queue/" + name;

    /// <summary>
    /// Expects the entry of the first patch. Comparing the bytes shows the archive is whole, and
    /// listing the folder shows that no temporary file remains beside it.
    /// </summary>
    private void AssertOnlyTheArchiveIsCached(DownloadManager.ProgressData entry)
    {
        var patch = mSite.Patches[0];
        Assert.Equal(File.ReadAllBytes(ServedArchive(patch)), File.ReadAllBytes(mManager.GetCachedPatchFilePath(entry.fileName)));
        Assert.Equal([patch.FileName], Directory.GetFiles(mManager.GetCachedPatchPath()).Select(Path.GetFileName));
    }

    /// <summary>
    /// The file on the server's own disk, used as the reference for what a download must produce.
    /// </summary>
    private string ServedArchive(UpdateBuilder.PatchArchive patch) =>
        Path.Combine(mSite.ServerDirectory, UpdateBuilder.ServerFolderBuild.PatchFolderName, patch.FileName);

    private DownloadManager.ProgressData Entry(string name, long size, bool exists) =>
        new() { url = Url(name), fileName = name, size = size, exists = exists, version = "0.6.0.1" };

    /// <summary>Waits on the wall clock without running a frame, so that background transfers can end between two frames.</summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10));
}
