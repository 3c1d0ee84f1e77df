/*
 * Exercises how mManager refuses oversized and slow transfers and how it spaces its retries. A
 * test switches on a fault at mSite.Server, then advances the engine with Host.Step or RunUntil;
 * the fault has to be in place before the frame that starts the transfer. The outcome is read from
 * state shared through the fixture: pauseDownload, the log, the prompts shown and the patch
 * folder. Pressing the continue box lifts the pause, so the tests that follow a recovery to its
 * end clear the fault first.
 */
using Engine;

namespace Update.Tests;

/// <summary>
/// A server (or anyone between) that sends too much or too slowly, against the real update
/// server on loopback: each such transfer is a failed attempt that leaves nothing behind.
/// </summary>
public sealed class DownloadLimitTests : DownloadQueueFixture
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnArchiveLongerThanItsListedSizeIsStoppedThereAndLeavesNoFile(bool lengthAnnounced)
    {
        // With no retries allowed, the first failure ends the series and pauses the queue, which
        // is why the log below says "failed for 1 times".
        mManager.downloadRetryTime = 0;
        var entry = QueueFirstPatch();
        mSite.Server.Faults.Oversize(".zip", 64L * 1024 * 1024, lengthAnnounced);
        Host.Step();
        var request = mManager.processingRequest[entry.url];
        // Kept in a local because its byte count is read after the attempt has failed.
        var www = request.www!;

        Assert.True(RunUntil(() => mManager.pauseDownload, 20), "the oversized transfer was not stopped");
        // The limit is the size from the patch list, not a fixed one: of the 64 MiB on offer, no
        // more than entry.size bytes may be taken.
        Assert.True(www.DownloadedBytes <= entry.size, www.DownloadedBytes + " bytes were taken for an archive of " + entry.size);
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Download " + entry.url + " failed for 1 times.", StringComparison.Ordinal)
            && m.Contains("larger than the " + entry.size, StringComparison.Ordinal));
        Assert.Equal([UpdateMessageBox.Continue], Prompts.Shown);
        Assert.False(mManager.fileError);
        // Looks at the whole folder, so a partly written temporary file would fail this as well as
        // a finished archive.
        Assert.Empty(PatchFolderFiles());

        // The honest server's archive then comes down as usual.
        mSite.Server.Faults.Clear();
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => mManager.succeedRequest.ContainsKey(entry.url)));
        Assert.Equal([entry.fileName], PatchFolderFiles().Select(Path.GetFileName));
    }

    [Fact]
    public void AListThatInflatesPastItsLimitIsAFailedFetchAndIsNeverHeldInMemory()
    {
        BaseSetting.CopyBufferPackUrl = mSite.Server.BaseUrl + UpdateBuilder.ServerFolderBuild.PackListName;
        BaseSetting.CopyBufferPatchUrl = mSite.Server.BaseUrl + UpdateBuilder.ServerFolderBuild.PatchListName;
        mSite.Server.Faults.GzipBomb(UpdateBuilder.ServerFolderBuild.PackListName, 256L * 1024 * 1024);
        // Counts allocations of the whole process since its start, including memory already
        // collected, so a large buffer that was quickly freed still shows in the difference.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var check = Start(mManager.StartDownloadConfig());

        Assert.True(RunUntil(() => mManager.pauseDownload, 30), "the list fetch did not give up");
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Download config list failed", StringComparison.Ordinal)
            && m.Contains("larger than the " + DownloadManager.ListMaxBytes, StringComparison.Ordinal));
        // The bound is a quarter of the 256 MiB the list inflates to: holding the whole body would
        // break it, while the ordinary work of server, log and frames has ample room.
        Assert.True(allocated < 64L * 1024 * 1024, allocated + " bytes were allocated while a list was refused");
        Assert.Equal([UpdateMessageBox.Continue], Prompts.Shown);

        mSite.Server.Faults.Clear();
        Prompts.PressOk(UpdateMessageBox.Continue);
        Assert.True(RunUntil(() => check.IsDone));
        // The same check carries on after the confirmation and ends with both patches listed, so
        // it need not be started again.
        Assert.Equal(2, mManager.processingList.Count);
    }

    [Fact]
    public void ATrickleBelowTheRateFloorIsAFailedAttemptThatIsLogged()
    {
        mManager.downloadRetryTime = 0;
        var entry = QueueFirstPatch();
        // A few bytes a second: always a little progress, so the stall time-out alone never ends it.
        mSite.Server.Faults.CapBandwidth(20);
        Host.Step();
        var request = mManager.processingRequest[entry.url];

        float started = Now;
        // Three time-outs cap the loop, so a manager that lets the trickle run fails the assertion
        // below instead of hanging the test.
        while (!mManager.pauseDownload && Now - started < 3 * DownloadManager.TIMEOUT)
        {
            // Engine seconds pass faster than the server's, which still gets a few bytes out per frame.
            Thread.Sleep(60);
            // One engine second passes per 60 ms of real time, in which a cap of 20 bytes a second
            // lets through about one byte.
            Host.Step(1f);
            Assert.False(request.www is { IsDone: true }, "the trickle ended before the floor was applied");
        }

        Assert.True(mManager.pauseDownload, "a transfer under the rate floor was never dropped");
        // Not dropped before the full time-out has passed, and then within two frames of one
        // second each.
        Assert.InRange(Now - started, DownloadManager.TIMEOUT, DownloadManager.TIMEOUT + 2);
        Assert.Contains(Log.Messages(LogSeverity.Warning), m => m.StartsWith("Download " + entry.url + " attempt 1 dropped, too slow: ", StringComparison.Ordinal));
        Assert.Contains(Log.Messages(LogSeverity.Error), m => m.StartsWith("Download " + entry.url + " failed for 1 times.\nError: too slow", StringComparison.Ordinal));
        Assert.Equal([UpdateMessageBox.Continue], Prompts.Shown);
        Assert.False(mManager.fileError);
    }

    [Fact]
    public void TheRetriesOfASeriesWaitLongerEachTimeAndTheGoAheadStartsAtOnce()
    {
        // The wait doubles from this base: 2 seconds before the second attempt and 4 before the
        // third, so the loop's 30 seconds are plenty.
        mManager.downloadRetryDelay = 2f;
        var entry = QueueFirstPatch();
        mSite.Server.Faults.FailNext(100, ".zip");
        // May still be null here, as the request enters processingRequest when a frame starts it;
        // the loop looks it up again until it is found.
        var request = mManager.processingRequest.GetValueOrDefault(entry.url);
        var starts = new List<float>();
        int seen = 0;
        float begun = Now;
        while (!mManager.pauseDownload && Now - begun < 30)
        {
            Host.Step(0.05f);
            request ??= mManager.processingRequest.GetValueOrDefault(entry.url);
            // A rise in triedTimes marks the frame in which an attempt starts, so its time is
            // recorded once per attempt.
            if (request is not null && request.triedTimes > seen)
            {
                seen = request.triedTimes;
                starts.Add(Now);
            }

            // The failed answer arrives before the next frame looks at it.
            SpinWait.SpinUntil(() => request?.www is null or { IsDone: true }, TimeSpan.FromSeconds(5));
        }

        Assert.True(mManager.pauseDownload);
        Assert.Equal(3, starts.Count);
        // The 0.3 seconds of slack are six frames of 0.05, for the frames that notice the failure
        // and start the retry.
        Assert.InRange(starts[1] - starts[0], 2f, 2.3f);
        Assert.InRange(starts[2] - starts[1], 4f, 4.3f);
        Assert.Equal(1, Prompts.Count(UpdateMessageBox.Continue));

        // The player asked for it: the new series starts in the next frame.
        Prompts.PressOk(UpdateMessageBox.Continue);
        Host.Step(0.05f);
        // A single frame of 0.05 seconds is far shorter than the 2 second delay, so a count of 1
        // shows that the new series skipped the wait.
        Assert.Equal(1, request!.triedTimes);
        Assert.NotNull(request.www);
    }

    /// <summary>
    /// The engine's clock, which moves by the step passed to Host.Step and not by the time the test
    /// really takes.
    /// </summary>
    private static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>
    /// A folder not yet created counts as empty, since Directory.GetFiles would throw on it.
    /// </summary>
    private string[] PatchFolderFiles() =>
        Directory.Exists(mManager.GetCachedPatchPath()) ? Directory.GetFiles(mManager.GetCachedPatchPath()) : [];
}
