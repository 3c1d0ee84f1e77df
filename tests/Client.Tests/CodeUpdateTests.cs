/// <summary>
/// The update that changes the game's code: version 0.6.3.0's patch replaces the Game module,
/// and the same launch that installs it runs the new code, headless and in the window.
/// </summary>
public sealed class CodeUpdateTests
{
    // The launch runs in Chinese, the client's default language: the banner's title comes from the update's own string table.
    private const string BannerReady = "Game: event banner \"新春庆典\" ready, version " + LaunchSite.CodeUpdateVersion;
    private const string BannerShown = "Game: event banner shown, festival pack 301 on sale";

    // In this order: three patches, the data moved on to version 3 (the festival pack is the
    // 301st offer), and the new module's banner on the title screen.
    private static readonly string[] UpdatedLaunch =
    {
        "Launch: downloading 3 patches, ",
        "Launch: update check finished, version " + LaunchSite.CodeUpdateVersion,
        "MergePatchFile success, fileName = 1_2.patch",
        "MergePatchFile success, fileName = 2_3.patch",
        "Game: attribute table ShopItemInfo, 301 records",
        BannerReady,
        "Game: ready",
        "Game: LoginState entered, version " + LaunchSite.CodeUpdateVersion,
        "Game: first window open",
        BannerShown,
        "Game: heartbeat answered",
    };

    [Fact]
    public async Task A_headless_launch_installs_the_new_game_module_and_runs_it_at_once_and_the_next_launch_keeps_it()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, codeUpdate: true);
        string[] arguments = install.Arguments("--headless", "--timeout", "30");
        byte[] packagedModule = File.ReadAllBytes(Path.Combine(install.PackageDir, LaunchSite.GameModule));

        var first = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Equal(UpdatedLaunch, LinesStartingWith(first.Output, UpdatedLaunch));
        Assert.Equal(string.Empty, first.Errors);

        // The module the patch brought sits in the cache, a different file from the packaged one, which the launch left alone.
        string cache = Path.Combine(install.DataDir, "Cached");
        Assert.Equal(LaunchSite.CodeUpdateVersion, File.ReadAllText(Path.Combine(cache, "version.txt")));
        Assert.NotEqual(packagedModule, File.ReadAllBytes(Path.Combine(cache, LaunchSite.GameModule)));
        Assert.Equal(packagedModule, File.ReadAllBytes(Path.Combine(install.PackageDir, LaunchSite.GameModule)));

        var second = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Output}\n{second.Errors}");
        Assert.Contains(BannerShown, second.Output);
        Assert.DoesNotContain("Launch: downloading", second.Output);
        Assert.Equal(3, site.ArchiveRequests);
    }

    [Fact]
    public async Task Without_the_update_the_packaged_module_has_no_banner()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);

        var result = ClientProcess.Run(install.Arguments("--headless", "--timeout", "30"), withDisplay: false, environment: site.ClientEnvironment);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Game: LoginState entered, version " + LaunchSite.LatestVersion, result.Output);
        Assert.DoesNotContain("Game: event banner", result.Output);
    }

    [WindowFact]
    public async Task The_window_installs_the_update_and_shows_the_new_banner_in_the_same_launch()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, codeUpdate: true);
        string shot = Path.Combine(install.Root, "event-banner.png");

        var result = ClientProcess.Run(
            install.Arguments("--capture", BannerShown + "=" + shot + "@90", "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), site.ClientEnvironment);
        Screenshot.KeepForReview(shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Launch: update check finished, version " + LaunchSite.CodeUpdateVersion, result.Output);
        Assert.Contains(BannerReady, result.Output);

        // The banner's panel spans the foot of the title screen (the design's y 1785 to 1905, at
        // half size), where the title background shows without the update.
        var image = Screenshot.Load(shot);
        var titleArt = Screenshot.Load(Path.Combine(RepoPaths.GameAssets, "Textures", "Game", "TitleBackground.png"));
        int changed = 0;
        for (int x = 60; x < 480; x += 10)
        {
            changed += image.Shows(titleArt, x, 925, tolerance: 10) ? 0 : 1;
        }

        Assert.True(changed > 30, "the banner does not show: only " + changed + " of 42 points differ from the title background");

        // It leaves the card strip above it alone: between the strip's two rows of icons (the
        // design's y 1696 to 1704) the title background still shows.
        int covered = 0;
        for (int x = 95; x < 450; x += 10)
        {
            covered += image.Shows(titleArt, x, 850, tolerance: 10) ? 0 : 1;
        }

        Assert.True(covered < 4, "the banner covers the card strip: " + covered + " of 36 points between its rows differ from the title background");
    }

    private static string[] LinesStartingWith(string output, string[] prefixes) =>
        output.Split('\n', StringSplitOptions.TrimEntries)
            .Select(line => prefixes.FirstOrDefault(p => line.StartsWith(p, StringComparison.Ordinal)))
            .OfType<string>()
            .ToArray();
}
