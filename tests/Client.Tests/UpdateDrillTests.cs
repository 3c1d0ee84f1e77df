using System.Globalization;
using GameServer;

/// <summary>
/// Drills against the real client process and the real servers: a launch killed while it
/// downloads or installs, servers that fail in the ways a network does, a game server that
/// misbehaves mid-session. Each drill ends in a clear message, and the next launch finishes at
/// the newest version with every file whole. DRILL_ROUNDS=N runs N kill moments instead of the
/// suite's few.
/// </summary>
public sealed class UpdateDrillTests
{
    // Slow enough that the archives take a couple of seconds, so a kill can land anywhere in them.
    private const long BytesPerSecond = 1 << 20;

    public static TheoryData<int> KillSeeds()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("DRILL_ROUNDS"), out int n) && n > 0 ? n : 3;
        var seeds = new TheoryData<int>();
        for (int i = 1; i <= rounds; i++)
        {
            seeds.Add(i);
        }

        return seeds;
    }

    [Theory]
    [MemberData(nameof(KillSeeds))]
    public async Task AClientKilledDuringTheUpdateFinishesItOnTheNextLaunch(int seed)
    {
        var random = new Random(seed);
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, BytesPerSecond, gameModuleOnlyInPatches: true);
        string[] arguments = install.Arguments("--headless", "--timeout", "60");

        // One or two kills, each at a seeded moment from the start of the download to past the install.
        int kills = random.Next(1, 3);
        for (int i = 0; i < kills; i++)
        {
            var delay = TimeSpan.FromMilliseconds(random.Next(0, 3500));
            WatchedClient.Run(arguments, site.ClientEnvironment, "Launch: downloading", WatchedClient.KillAfter(delay));
        }

        var next = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"seed {seed}: exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        Assert.Contains("Game: heartbeat answered", next.Output);
        AssertWholeAtTheNewestVersion(install, site, $"seed {seed}");
    }

    /// <summary>Each fault, how long the first launch is given, and a pattern of the error it must print.</summary>
    public static TheoryData<string, int, string> ServerFaults => new()
    {
        { "fail", 8, @"HTTP/1\.1 503 Service Unavailable" },
        // A transfer without progress for the pipeline's time-out pauses behind the continue box,
        // which the window shows; a headless run names the archive that stalled.
        { "stall", 25, @"Download http://127\.0\.0\.1:\d+/\S+\.zip stalled: no data for 15 seconds after \d+ of \d+ bytes; waiting for the player to continue\." },
        { "corrupt", 8, "MD5 mismatch: expected " },
        { "oversize", 8, "Response is larger than the " },
        { "cut", 8, "" },
        { "lists", 8, "Download config list failed" },
    };

    [Theory]
    [MemberData(nameof(ServerFaults))]
    public async Task AnUpdateServerThatFailsStopsTheLaunchWithAMessageAndTheNextLaunchFinishes(string fault, int seconds, string message)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, gameModuleOnlyInPatches: true);
        var faults = site.UpdateFaults;
        switch (fault)
        {
            case "fail":
                faults.FailNext(int.MaxValue, ".zip");
                break;
            case "stall":
                faults.Stall(".zip");
                break;
            case "corrupt":
                faults.Corrupt(".zip");
                break;
            case "oversize":
                faults.Oversize(".zip", 4096, announced: false);
                break;
            case "cut":
                faults.Cut(".zip", 0);
                break;
            case "lists":
                faults.FailNext(int.MaxValue, ".txt");
                break;
        }

        var first = ClientProcess.Run(install.Arguments("--headless", "--timeout", seconds.ToString(CultureInfo.InvariantCulture)), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(first.ExitCode == 1, $"{fault}: exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Contains("The launch did not complete within " + seconds + " seconds; it stopped in VersionUpdateState.", first.Errors);
        Assert.Matches(message.Length > 0 ? "Error: " + message : "", first.Errors);
        Assert.DoesNotContain("Game: ready", first.Output);

        faults.Clear();
        var next = ClientProcess.Run(install.Arguments("--headless", "--timeout", "60"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"{fault}: exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        AssertWholeAtTheNewestVersion(install, site, fault);
    }

    [Fact]
    public async Task AnUpdateServerThatIsDownStopsTheLaunchWithAMessageAndTheNextLaunchWithItUpFinishes()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, gameModuleOnlyInPatches: true);
        await site.StopUpdateServerAsync();

        var down = ClientProcess.Run(install.Arguments("--headless", "--timeout", "8"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(down.ExitCode == 1, $"exit {down.ExitCode}\n{down.Output}\n{down.Errors}");
        Assert.Contains("The launch did not complete within 8 seconds; it stopped in VersionUpdateState.", down.Errors);
        Assert.Matches(@"Error: Download config list failed after retried for 1 times\.\nError: Connection refused", down.Errors);
        Assert.DoesNotContain("Exception", down.Errors);

        site.RestartUpdateServer();
        var next = ClientProcess.Run(install.Arguments("--headless", "--timeout", "60"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        AssertWholeAtTheNewestVersion(install, site, "server down");
    }

    [Fact]
    public async Task AnUpdateServerThatGoesAwayMidDownloadStopsTheLaunchWithAMessageAndTheNextLaunchContinuesTheArchives()
    {
        using var install = new TempInstall();
        // About 43 KB of archives at 5 KB/s: the download is well under way when the server goes.
        await using var site = new LaunchSite(install, bytesPerSecond: 5000, gameModuleOnlyInPatches: true);
        var gone = WatchedClient.Run(install.Arguments("--headless", "--timeout", "20"), site.ClientEnvironment, "Launch: downloading", _ =>
        {
            Thread.Sleep(2000);
            site.StopUpdateServerAsync().Wait(TimeSpan.FromSeconds(30));
        });
        Assert.True(gone.ExitCode == 1, $"exit {gone.ExitCode}\n{gone.Output}\n{gone.Errors}");
        Assert.Contains("The launch did not complete within 20 seconds; it stopped in VersionUpdateState.", gone.Errors);
        Assert.Matches(@"Error: Download http://127\.0\.0\.1:\d+/\S+\.zip failed for 3 times\.\nError: Connection refused", gone.Errors);
        Assert.DoesNotContain("Exception", gone.Errors);
        Assert.DoesNotContain("Game: ready", gone.Output);

        site.RestartUpdateServer();
        var next = ClientProcess.Run(install.Arguments("--headless", "--timeout", "60"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        AssertWholeAtTheNewestVersion(install, site, "server gone");

        // What came down before the server went was kept and continued, not fetched again.
        Assert.Contains(206, site.ArchiveStatuses);
    }

    /// <summary>The cache's folder on a small disk: where archives come down, or where installed bundles go.</summary>
    [SmallDiskTheory]
    [InlineData("Patch", 24, "Save patch ")]
    [InlineData("data", 16, "")]
    public async Task AFullDiskStopsTheUpdateBehindTheDiskFullBoxAndTheNextLaunchWithRoomFinishes(string folder, int kilobytes, string message)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, gameModuleOnlyInPatches: true);

        // The cache already knows the package's version, as after any earlier start, so the launch
        // does not clear the cache (which would try to remove the mount).
        string cache = Path.Combine(install.DataDir, "Cached");
        Directory.CreateDirectory(cache);
        File.Copy(Path.Combine(install.PackageDir, "version.txt"), Path.Combine(cache, "version.txt"));
        var environment = new Dictionary<string, string>(site.ClientEnvironment);
        foreach (var (name, value) in SmallDisk.Environment(Path.Combine(cache, folder), kilobytes))
        {
            environment[name] = value;
        }

        // The client waits at the box until its time runs out; on a loaded machine the start alone
        // can take several seconds, so the time must leave room to reach the full disk first.
        const string waitAtTheBox = "20";
        var full = ClientProcess.Run(install.Arguments("--headless", "--timeout", waitAtTheBox), false, TimeSpan.FromSeconds(90), environment, SmallDisk.Launcher);
        Assert.True(full.ExitCode == 1, $"exit {full.ExitCode}\n{full.Output}\n{full.Errors}");
        Assert.Contains("The launch did not complete within " + waitAtTheBox + " seconds; it stopped in VersionUpdateState.", full.Errors);
        Assert.Contains("Error: " + message, full.Errors);
        Assert.Contains("No space left on device", full.Errors);
        Assert.DoesNotContain(SmallDisk.Listing(full.Output).Keys, name => name.Contains(".part", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllText(Path.Combine(install.PackageDir, "version.txt")), File.ReadAllText(Path.Combine(cache, "version.txt")));

        var next = ClientProcess.Run(install.Arguments("--headless", "--timeout", "60"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        AssertWholeAtTheNewestVersion(install, site, folder);
    }

    /// <summary>Every file of the newest version, where the client reads it (the cache before the package), holds that version's bytes.</summary>
    private static void AssertWholeAtTheNewestVersion(TempInstall install, LaunchSite site, string where)
    {
        string cache = Path.Combine(install.DataDir, "Cached");
        Assert.Equal(LaunchSite.LatestVersion, File.ReadAllText(Path.Combine(cache, "version.txt")));
        Assert.False(Directory.Exists(Path.Combine(cache, "Patch")) && Directory.EnumerateFiles(Path.Combine(cache, "Patch"), "*.part*", SearchOption.AllDirectories).Any(),
            where + ": a temporary file stayed behind");
        int compared = 0;
        foreach (string file in Directory.EnumerateFiles(site.LatestPackage, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(site.LatestPackage, file);
            string cached = Path.Combine(cache, relative);
            string read = File.Exists(cached) ? cached : Path.Combine(install.PackageDir, relative);
            // The package's own files (its version, its settings, the builder's state) and the
            // attribute data, which the game moves to its own folder, are not delivered as files.
            if (relative is "version.txt" or "config" || relative.StartsWith('.') || relative.StartsWith("attribute", StringComparison.Ordinal))
            {
                continue;
            }

            Assert.True(File.Exists(read), $"{where}: {relative} is missing");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(read)), $"{where}: {relative} differs from the newest version's");
            compared++;
        }

        Assert.True(compared > 3, where + ": hardly any file compared");
    }
}
