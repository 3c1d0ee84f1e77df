/// <summary>An old signed list served to an install that has seen a newer one, through the real client process.</summary>
public sealed class ListReplayLaunchTests
{
    /// <summary>
    /// Both runs use one install, because the refusal rests on the release record the first run
    /// leaves in its data folder.
    /// </summary>
    [Fact]
    public async Task AnOldPatchListIsRefusedWithItsReasonAndTheLaunchWaitsInsteadOfTakingIt()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        // Read before anything is signed again, since the property reports whatever the patch
        // list's signature carries at that moment.
        long release = site.Release;
        var first = ClientProcess.Run(install.Arguments("--headless", "--timeout", "30"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        string record = Path.Combine(install.DataDir, ListReleases.FileName);
        Assert.Equal($"pack {release}\npatch {release}\n", File.ReadAllText(record));

        // The text stays the same and the signature is valid, so only the sequence can cause the
        // refusal: after release 7 the client is offered 6.
        site.SignListAgain(ListKind.Patch, release - 1);
        var second = ClientProcess.Run(install.Arguments("--headless", "--timeout", "8"), withDisplay: false, environment: site.ClientEnvironment);

        Assert.Equal(1, second.ExitCode);
        // The port and the time value differ from run to run, hence a pattern.
        Assert.Matches($@"Error: Download config list failed after retried for 1 times\.\nError: http://127\.0\.0\.1:\d+/patchlist\.txt\?time=[^:]+: refused an old patch list: it is release {release - 1}, and this install has already accepted release {release}\n", second.Errors);
        Assert.Contains("The launch did not complete within 8 seconds; it stopped in VersionUpdateState.", second.Errors);
        // A refused list must not lower the record, or the old release would be accepted next
        // time.
        Assert.Equal($"pack {release}\npatch {release}\n", File.ReadAllText(record));
    }
}
