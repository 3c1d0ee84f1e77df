/// <summary>
/// The scripted tour in the real client against the real servers: it taps, drags and types its
/// way through the login, the chat, the lobby's tabs, a purchase and the settings, and the run's
/// status says whether every step saw what it waited for.
/// </summary>
public sealed class TourTests
{
    // The steps of one round, in order, as the tour logs them when each has seen what it expected.
    private static readonly string[] RoundSteps =
    [
        "chat line sent", "card detail", "card detail closed", "chat line refused", "rules", "rules closed", "lobby", "collection", "shop",
        "offer", "purchase", "purchase told", "mail", "settings", "setting changed", "setting restored",
        "music muted", "music restored", "language switched", "language restored",
        "match", "match turn", "match over", "match left", "lobby closed",
    ];

    private static readonly string[] HeadlessSteps = ["account fields", "account typed", "password typed", "login", "chat", .. RoundSteps];

    /// <param name="withAccount">
    /// The run's account is in the environment, so the game logs in by itself and the tour types the
    /// same account into the fields; without one the fields come up by themselves and the tour makes
    /// a new account there.
    /// </param>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AHeadlessTourSeesEveryStepBuysFromTheServerAndExitsZero(bool withAccount)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, shop: true);
        var environment = withAccount ? site.ClientEnvironment : new Dictionary<string, string>();

        var result = ClientProcess.Run(install.Arguments("--headless", "--tour", "--timeout", "150"), withDisplay: false, TimeSpan.FromSeconds(200), environment);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Equal(HeadlessSteps, TourSteps(result.Output));
        Assert.Contains("Game: tour: done, " + HeadlessSteps.Length + " steps saw what they expected", result.Output);
        Assert.Contains("Game: tour: memory at the lobby: managed ", result.Output);
        Assert.Contains("Game: tour: memory after round 1: managed ", result.Output);

        Assert.Contains(withAccount ? "Game: logged in as " + LaunchSite.Account : "Game: account tour-", result.Output);
        Assert.Contains("Game: purchase of offer ", result.Output);
        Assert.Contains("Game: match ended: ", result.Output);
        Assert.Equal(string.Empty, result.Errors);
    }

    [Fact]
    public async Task ATourWhoseStepDoesNotSeeWhatItExpectsExitsOneNamingTheStep()
    {
        // A game server with nothing for sale refuses the purchase the shop offers.
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, shop: false);

        var result = ClientProcess.Run(install.Arguments("--headless", "--tour", "--timeout", "150"), withDisplay: false, TimeSpan.FromSeconds(200), site.ClientEnvironment);

        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Game: tour failed at step \"purchase\": the gold go from 1000 down by ", result.Errors);
        Assert.Equal(HeadlessSteps[..HeadlessSteps.AsSpan().IndexOf("purchase")], TourSteps(result.Output));
        Assert.DoesNotContain("Game: tour: done", result.Output);
    }

    [WindowFact]
    public async Task TheTourInTheWindowSeesEveryStepAndTheCapturesPhotographThem()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, shop: true);
        string[] shots =
        [
            "password typed", "login", "chat line sent", "card detail", "rules", "lobby", "collection", "shop", "purchase", "settings",
            "setting changed", "match turn", "match over", "landscape card detail",
        ];
        var arguments = new List<string> { "--tour", "--timeout", "150" };
        foreach (string shot in shots)
        {
            arguments.AddRange(["--capture", "Game: tour: " + shot + "=" + ShotPath(install, shot) + "@4"]);
        }

        var result = ClientProcess.Run(install.Arguments([.. arguments]), withDisplay: true, TimeSpan.FromSeconds(200), site.ClientEnvironment);
        Screenshot.KeepForReview(shots.Select(shot => ShotPath(install, shot)).ToArray());

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Equal([.. HeadlessSteps, "landscape", "landscape card detail"], TourSteps(result.Output));
        foreach (string shot in shots[..^1])
        {
            var image = Screenshot.Load(ShotPath(install, shot));
            Assert.Equal((540, 960), (image.Width, image.Height));
        }

        var turned = Screenshot.Load(ShotPath(install, shots[^1]));
        Assert.Equal((960, 540), (turned.Width, turned.Height));

        // Each stop shows something else: the lobby is not the title, the shop not the collection.
        Assert.NotEqual(File.ReadAllBytes(ShotPath(install, "login")), File.ReadAllBytes(ShotPath(install, "lobby")));
        Assert.NotEqual(File.ReadAllBytes(ShotPath(install, "collection")), File.ReadAllBytes(ShotPath(install, "shop")));
    }

    private static string ShotPath(TempInstall install, string step) => Path.Combine(install.Root, "tour-" + step.Replace(' ', '-') + ".png");

    /// <summary>The steps the tour logged as seen, in order.</summary>
    private static string[] TourSteps(string output)
    {
        const string prefix = "Game: tour: ";
        return output.Split('\n', StringSplitOptions.TrimEntries)
            .Select(line => line.IndexOf(prefix, StringComparison.Ordinal) is int at and >= 0 ? line[(at + prefix.Length)..] : null)
            .OfType<string>()
            .Where(step => !step.StartsWith("starting", StringComparison.Ordinal) && !step.StartsWith("memory", StringComparison.Ordinal)
                && !step.StartsWith("done", StringComparison.Ordinal) && !step.StartsWith("landscape skipped", StringComparison.Ordinal))
            .ToArray();
    }
}
