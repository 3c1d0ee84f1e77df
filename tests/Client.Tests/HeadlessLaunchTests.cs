/// <summary>
/// Runs the real client as a separate process with no display and judges it by its exit code,
/// output and errors. Tests that need folders make their own TempInstall, and those that need
/// servers put a LaunchSite on it and pass its ClientEnvironment, which carries the login. The
/// launch tests reduce the output to known milestones and compare the whole sequence, so a missing,
/// repeated or reordered milestone fails. A run that logs in or uses up its frames exits with 0,
/// one that times out with 1, and one refused for its options or for want of a display with 2.
/// </summary>
public sealed class HeadlessLaunchTests
{
    /// <summary>
    /// Compared as whole lines, so the counts are part of the expectation: a bundle or text added
    /// to the sample package changes the 9 or the 23 here. The language is zhCN because that run
    /// passes no --lang.
    /// </summary>
    private static readonly string[] StartUpOrder =
    {
        "Start-up: crash reporting ready",
        "Start-up: resolution 540x960 (scale 1)",
        "Start-up: configuration read",
        "Start-up: log level 0",
        "Start-up: launch states registered",
        "Launch: VersionUpdateState entered",
        "Launch: asset bundle database read, 9 bundles",
        "Launch: string table StringTable0 loaded for zhCN, 23 texts",
        "Launch: launch screen opened, checking for updates",
    };

    /// <summary>
    /// Only a prefix, since the rest of the line is left open. This and the next constant have
    /// names because the second launch's expectation takes exactly these two out of UpdatedLaunch.
    /// </summary>
    private const string Downloading = "Launch: downloading 2 patches, ";
    private const string AttributePatchMerged = "MergePatchFile success, fileName = 1_2.patch";

    // What a whole launch with patches says, in this order: the update check finds them, fetches
    // and installs them, the game code loads, merges the attribute patch the update brought (its
    // new table is there), logs in and opens its first window.
    private static readonly string[] UpdatedLaunch =
    {
        Downloading,
        "Launch: update check finished, version " + LaunchSite.LatestVersion,
        "Launch: LaunchState entered",
        "Launch: the per-frame pump runs",
        AttributePatchMerged,
        "Game: attribute table AchievementInfo, 80 records",
        "Game: ready",
        "Game: LoginState entered, version " + LaunchSite.LatestVersion,
        "Game: first window open",
        "Game: heartbeat answered",
    };

    /// <summary>
    /// The frame limit ends this run, so it exits with 0 although the launch is still waiting for
    /// its lists.
    /// </summary>
    [Fact]
    public void TheClientStartsUpInOrderOnTheSamplePackageAndWaitsInVersionUpdateState()
    {
        using var install = new TempInstall();
        install.BuildSamplePackage();
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "20"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        // Other output between the milestones is dropped, but a milestone printed twice stays in
        // and breaks the comparison below.
        var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries).Where(StartUpOrder.Contains).ToArray();
        Assert.Equal(StartUpOrder, lines);

        // No update server runs here: the launch screen's list fetch fails and it waits behind the continue box.
        Assert.StartsWith("Error: Download config list failed after retried for 1 times.", result.Errors);
    }

    /// <summary>
    /// Both runs share one install and one site, so the second starts from the cache the first one
    /// filled, and the site's request count runs on across them.
    /// </summary>
    [Fact]
    public async Task AHeadlessLaunchUpdatesLoadsTheGameCodeFromTheCacheAndLogsInAndASecondOneDownloadsNothing()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, gameModuleOnlyInPatches: true);
        string[] arguments = install.Arguments("--headless", "--timeout", "30");

        var first = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        // The exit code is checked through a message with both streams, because a bare comparison
        // would hide why the client failed.
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        // Each matching line is cut down to its prefix before the comparison, so the open end of
        // the download line does not matter while order and repeats still do.
        Assert.Equal(UpdatedLaunch, LinesStartingWith(first.Output, UpdatedLaunch));
        Assert.Equal(string.Empty, first.Errors);
        Assert.Equal(2, site.ArchiveRequests);
        string cache = Path.Combine(install.DataDir, "Cached");
        Assert.Equal(LaunchSite.LatestVersion, File.ReadAllText(Path.Combine(cache, "version.txt")));
        // Present in the cache and absent from the package: the game code that logged in can only
        // have come from the patches.
        Assert.True(File.Exists(Path.Combine(cache, LaunchSite.GameModule)));
        Assert.False(File.Exists(Path.Combine(install.PackageDir, LaunchSite.GameModule)));

        var second = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Output}\n{second.Errors}");
        // Nothing to fetch, and the attribute patch is not merged twice.
        Assert.Equal(UpdatedLaunch.Except([Downloading, AttributePatchMerged]), LinesStartingWith(second.Output, UpdatedLaunch));
        Assert.Equal(string.Empty, second.Errors);
        // Still the first launch's two requests; a third would mean the second launch fetched an
        // archive again.
        Assert.Equal(2, site.ArchiveRequests);
    }

    [Fact]
    public async Task AHeadlessLaunchWhoseArchiveTransfersBreakContinuesThemWhereTheyBroke()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, gameModuleOnlyInPatches: true);
        // Half the smallest archive falls inside whichever archive is hit: with archives of 9,000
        // and 30,000 bytes the cut comes at 4,500, partway through either. The sizes can be read
        // here because the site's constructor has already built the server folder.
        long smallest = Directory.GetFiles(Path.Combine(install.Root, "server", UpdateBuilder.ServerFolderBuild.PatchFolderName), "*.zip").Min(f => new FileInfo(f).Length);
        // Two archives and two cuts should give four answers: a 200 for each archive's start and a
        // 206 for each continuation. A client that started over would show more 200s.
        site.UpdateFaults.Cut(".zip", smallest / 2, times: 2);

        var launch = ClientProcess.Run(install.Arguments("--headless", "--timeout", "40"), withDisplay: false, environment: site.ClientEnvironment);

        Assert.True(launch.ExitCode == 0, $"exit {launch.ExitCode}\n{launch.Output}\n{launch.Errors}");
        Assert.Equal(UpdatedLaunch, LinesStartingWith(launch.Output, UpdatedLaunch));
        Assert.Equal(LaunchSite.LatestVersion, File.ReadAllText(Path.Combine(install.DataDir, "Cached", "version.txt")));

        // Both broken transfers went on from where they broke, and the other archives came whole.
        Assert.Equal([200, 200, 206, 206], site.ArchiveStatuses.Order());
    }

    /// <summary>
    /// With no update server the launch cannot get past its update check. The --timeout option
    /// makes that a failure with exit code 1, where --frames would end the same wait with 0.
    /// </summary>
    [Fact]
    public void AHeadlessLaunchThatCannotCompleteEndsWithAClearMessage()
    {
        using var install = new TempInstall();
        install.BuildSamplePackage();
        var result = ClientProcess.Run(install.Arguments("--headless", "--timeout", "2"), withDisplay: false);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("The launch did not complete within 2 seconds; it stopped in ", result.Errors);
    }

    /// <summary>
    /// zhCN is also what a run without --lang loads, so enUS is the case that proves the option has
    /// an effect.
    /// </summary>
    [Theory]
    [InlineData("enUS")]
    [InlineData("zhCN")]
    public void TheLanguageOptionPicksTheStringTable(string language)
    {
        using var install = new TempInstall();
        install.BuildSamplePackage();
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "10", "--lang", language), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Launch: string table StringTable0 loaded for " + language + ", 23 texts", result.Output);
    }

    /// <summary>
    /// The sample package is deliberately not built. Exit code 0 shows that the client ran its ten
    /// frames despite the missing data.
    /// </summary>
    [Fact]
    public void WithoutAPackageTheMissingDatabaseIsReportedAndNothingCrashes()
    {
        using var install = new TempInstall();
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "10"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("BMData load error", result.Errors);
        Assert.Contains("Launch: string table StringTable0 is missing for zhCN", result.Output);
    }

    [Fact]
    public void ADamagedConfigurationIsReportedAndTheLaunchGoesOn()
    {
        using var install = new TempInstall();
        // The closing brace is missing, so the text as a whole is not valid JSON, unlike a
        // readable file with one unsuitable value.
        File.WriteAllText(Path.Combine(install.PackageDir, "config"), "{\"LogLevel\": 3");
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "10"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Error: The configuration file \"config\" could not be read:", result.Errors);
        Assert.Contains("Launch: VersionUpdateState entered", result.Output);
    }

    [Fact]
    public void ADamagedPreferencesFileIsKeptAsideAndTheDefaultsApply()
    {
        using var install = new TempInstall();
        // The text breaks off before the value of LogLevel, so the level 0 expected below can only
        // be the default.
        File.WriteAllText(Path.Combine(install.DataDir, "preferences.json"), "{ \"ints\": { \"LogLevel\": ");
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "10"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("preferences.json is damaged", result.Errors);
        Assert.Contains("Start-up: log level 0", result.Output);
        Assert.True(File.Exists(Path.Combine(install.DataDir, "preferences.json.damaged")));
    }

    /// <summary>
    /// The cases cover a value that is not a number, a malformed size, an unknown option, a missing
    /// value, a language with path characters and an unaccepted network type.
    /// </summary>
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--size", "540by960")]
    [InlineData("--bogus", "1")]
    [InlineData("--frames")]
    [InlineData("--lang", "../etc")]
    [InlineData("--net-type", "Wi-Fi")]
    public void BadOptionsAreRefusedWithTheUsage(params string[] arguments)
    {
        var result = ClientProcess.Run(arguments, withDisplay: false);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("Usage: Client", result.Errors);
    }

    [Fact]
    public void WithoutADisplayTheWindowedClientSaysSo()
    {
        using var install = new TempInstall();
        var result = ClientProcess.Run(install.Arguments("--frames", "5"), withDisplay: false);
        // Bad options give the same code, so the message is what tells the two apart.
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display", result.Errors);
    }

    /// <summary>The output's lines that start with one of <paramref name="prefixes"/>, as those prefixes, in output order.</summary>
    private static string[] LinesStartingWith(string output, string[] prefixes) =>
        output.Split('\n', StringSplitOptions.TrimEntries)
            .Select(line => prefixes.FirstOrDefault(p => line.StartsWith(p, StringComparison.Ordinal)))
            .OfType<string>()
            .ToArray();
}
