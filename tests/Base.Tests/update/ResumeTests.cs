/*
 * Checks that a partly downloaded archive is continued only when the kept bytes belong to the copy
 * the server now offers, and is otherwise fetched whole. A part arises in two ways: the server
 * cuts a transfer during the run, or the test writes the temporary file and its validator before
 * the check starts. Each test launches the pipeline, runs the update check, and then reads the
 * statuses and body sizes the server recorded for the first archive. AssertInstalled closes each
 * test, since a wrongly joined archive must not pass on its statuses alone.
 */
using Engine;

namespace Update.Tests;

/// <summary>Broken archive transfers continued with range requests against the real update server, and every answer that must start them over.</summary>
public sealed class ResumeTests : UpdateFixture
{
    private readonly UpdateSite mSite;

    public ResumeTests()
    {
        mSite = new UpdateSite(Root, Streaming, Key);
    }

    public override void Dispose()
    {
        mSite.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The tests break or pre-fill only this archive; the site's other patches download normally.
    /// </summary>
    private UpdateBuilder.PatchArchive Archive => mSite.Patches[0];

    /// <param name="fault">What the server does to the transfer after the cut one; "none" for nothing.</param>
    /// <param name="statuses">The statuses of the archive's transfers, in order.</param>
    [Theory]
    [InlineData("none", new[] { 200, 206 })]
    [InlineData("norange", new[] { 200, 200 })]
    [InlineData("shiftrange", new[] { 200, 206, 200 })]
    [InlineData("newtag", new[] { 200, 206, 200 })]
    public void ACutTransferContinuesOnlyWhereTheServerSendsTheRestOfTheSameBytes(string fault, int[] statuses)
    {
        // Only one transfer is cut, so the next attempt can run to its end unless a second fault
        // is set below.
        mSite.Server.Faults.Cut(Archive.FileName, Archive.Size / 2, times: 1);
        if (fault != "none")
        {
            // The fault's name is the key and the archive its value; null is the answer expected
            // when the fault is taken up.
            Assert.Null(mSite.Server.Faults.Apply(new Dictionary<string, string> { [fault] = Archive.FileName }));
        }

        var manager = Launch();
        // No pause before the retry, so the test does not wait out the usual delay.
        manager.downloadRetryDelay = 0;
        RunToEnd(UpdateCheck(manager));

        // With "norange" the second transfer is already a full 200. With "shiftrange" and "newtag"
        // the 206 does not fit the kept half, so a third transfer starts from the first byte.
        Assert.Equal(statuses, ArchiveTransfers().Select(r => r.Status));
        if (fault == "none")
        {
            Assert.Equal(Archive.Size - Archive.Size / 2, ArchiveTransfers()[1].BodyBytes);
        }

        AssertInstalled();
    }

    /// <summary>
    /// Only the first of these may be continued; each of the others fails one condition: same copy,
    /// plausible length, or a stored validator.
    /// </summary>
    public enum Leftover
    {
        FirstHalfWithItsValidator,
        FirstHalfOfAnOlderCopy,
        LongerThanTheArchive,
        WithoutValidator,
    }

    /// <summary>What a killed launch left in the archive's temporary file, and how the next launch's transfer goes on from it.</summary>
    [Theory]
    [InlineData(Leftover.FirstHalfWithItsValidator, 206)]
    [InlineData(Leftover.FirstHalfOfAnOlderCopy, 200)]
    [InlineData(Leftover.LongerThanTheArchive, 200)]
    [InlineData(Leftover.WithoutValidator, 200)]
    public void TheNextLaunchContinuesWhatAnEarlierOneLeftOnlyWhenItIsAPartOfTheSameCopy(Leftover leftover, int status)
    {
        var manager = Launch();
        string partial = manager.GetPartialPatchFilePath(Archive.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        byte[] served = File.ReadAllBytes(Path.Combine(mSite.ServerDirectory, ServedPath()));
        // Inverted bytes have the right length but wrong content, so continuing from them would
        // spoil the archive. The doubled copy is longer than the whole file, which leaves nothing
        // to ask for.
        byte[] kept = leftover switch
        {
            Leftover.LongerThanTheArchive => [.. served, .. served],
            Leftover.FirstHalfOfAnOlderCopy => served[..(served.Length / 2)].Select(b => (byte)~b).ToArray(),
            _ => served[..(served.Length / 2)],
        };
        File.WriteAllBytes(partial, kept);
        // Without the validator file the kept bytes are in fact correct, but nothing shows which
        // copy they came from, so a full 200 is expected.
        if (leftover != Leftover.WithoutValidator)
        {
            // The over-long file gets the server's real tag, so its length is the only thing that
            // rules it out.
            string validator = leftover == Leftover.FirstHalfOfAnOlderCopy ? "\"0123456789abcdef\"" : ServerValidator();
            File.WriteAllText(partial + WebRequest.ValidatorSuffix, validator);
        }

        RunToEnd(UpdateCheck(manager));

        // One transfer must be enough: an unusable part is replaced by the answer to the first
        // request, not after a failed attempt.
        var transfer = Assert.Single(ArchiveTransfers());
        Assert.Equal(status, transfer.Status);
        // For 1001 served bytes and 500 kept, a 206 must carry 501, while a 200 carries all 1001.
        Assert.Equal(status == 206 ? served.Length - kept.Length : served.Length, transfer.BodyBytes);
        AssertInstalled();
    }

    [Fact]
    public void TheProgressCountsTheBytesKeptFromAnEarlierTransfer()
    {
        var manager = Launch();
        string partial = manager.GetPartialPatchFilePath(Archive.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        byte[] served = File.ReadAllBytes(Path.Combine(mSite.ServerDirectory, ServedPath()));
        int half = served.Length / 2;
        File.WriteAllBytes(partial, served[..half]);
        File.WriteAllText(partial + WebRequest.ValidatorSuffix, ServerValidator());

        // Every other transfer holds at half way, so the progress can be read mid-way.
        mSite.Server.Faults.Stall(".zip");
        var check = Start(UpdateCheck(manager));
        // The wait ends on a 206 whose count is above the kept half. The remaining part is at most
        // one byte longer than that half, so a held transfer gets there only if the kept bytes are
        // counted.
        Assert.True(RunUntil(() => manager.processingRequest.Values.Any(r => r.url.EndsWith(Archive.FileName, StringComparison.Ordinal) && r.www is { ResponseCode: 206 } www && www.DownloadedBytes > half)));
        // Progress is a fraction of all files together, so multiplying by the total size turns it
        // back into bytes.
        Assert.True(manager.DownloadProgress() * manager.totalFileSize >= half, "the kept bytes are not counted as done");

        // Lifts the hold; until then the check could not finish.
        mSite.Server.Faults.Stall(null);
        Assert.True(RunUntil(() => check.IsDone));
        AssertInstalled();
    }

    [Fact]
    public void TheProgressNeverFallsBackWhileABrokenTransferWaitsAndGoesOn()
    {
        mSite.Server.Faults.Cut(Archive.FileName, Archive.Size / 2, times: 1);
        var manager = Launch();
        // The retry delay keeps its default here, because the test has to catch the request while
        // it waits.
        var check = Start(UpdateCheck(manager));
        var seen = new List<float>();
        bool waited = false;
        Assert.True(RunUntil(() =>
        {
            // Progress is sampled only while some request is running or has succeeded.
            if (manager.processingRequest.Count > 0 || manager.succeedRequest.Count > 0)
            {
                seen.Add(manager.DownloadProgress());
            }

            // A waiting request has no web request and one try behind it. The state is brief, so
            // once seen it stays recorded.
            waited |= manager.processingRequest.Values.Any(r => r.url.EndsWith(Archive.FileName, StringComparison.Ordinal) && r.www is null && r.triedTimes == 1);
            return check.IsDone;
        }));

        Assert.True(waited, "the broken transfer did not wait for its next attempt");
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i] >= seen[i - 1], $"the progress fell from {seen[i - 1]} to {seen[i]}");
        }

        Assert.Equal([200, 206], ArchiveTransfers().Select(r => r.Status));
        AssertInstalled();
    }

    /// <summary>
    /// Counting only GET leaves out the HEAD sent by ServerValidator, and the leading slash makes
    /// the whole file name match.
    /// </summary>
    private List<UpdateServer.ServedRequest> ArchiveTransfers() =>
        mSite.Server.Requests.Where(r => r.Method == "GET" && r.Path.EndsWith("/" + Archive.FileName, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Single fails unless exactly one file of that name lies under the server's folder; the +1
    /// drops the separator after it.
    /// </summary>
    private string ServedPath() =>
        Directory.GetFiles(mSite.ServerDirectory, Archive.FileName, SearchOption.AllDirectories).Single()[(mSite.ServerDirectory.Length + 1)..];

    /// <summary>The validator the server gives the archive, as a client would store it.</summary>
    private string ServerValidator()
    {
        using var client = new HttpClient();
        // A URL needs forward slashes, whatever separator the file system used.
        using var head = new HttpRequestMessage(HttpMethod.Head, mSite.Server.BaseUrl + ServedPath().Replace('\\', '/'));
        using var answer = client.Send(head);
        return answer.Headers.ETag!.Tag;
    }

    /// <summary>
    /// Success means no prompt, the newest version recorded, each expected file with its exact
    /// bytes, and no temporary download folder left.
    /// </summary>
    private void AssertInstalled()
    {
        Assert.Empty(Prompts.Shown);
        Assert.Equal(UpdateSite.SecondPatch, CachedText("version.txt"));
        foreach (var (name, content) in UpdateSite.SecondPatchFiles)
        {
            Assert.Equal(SyntheticPackage.Content(content), File.ReadAllBytes(Path.Combine(Cache, name)));
        }

        Assert.False(Directory.Exists(Path.Combine(Cache, "Patch")), "the temporary files stay behind");
    }
}
