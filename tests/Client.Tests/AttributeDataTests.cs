/// <summary>
/// The attribute database across whole launches against the real servers: a damaged one is
/// rebuilt to the current data in the same launch, and a disk without room for it stops the
/// launch with an error (a box in the window, status 1 without one).
/// </summary>
public sealed class AttributeDataTests
{
    private const string Language = "zhCN";
    private const string NoRoom = "Game: the attribute database could not be installed at ";

    // Room for the two languages' patches the update brings (about 43 KB each), not for the
    // database (about 230 KB).
    private const int NoRoomForTheDatabase = 160;

    // Room for the patches and the database, not for the patch's journal and the records it adds.
    private const int NoRoomForThePatch = 360;

    [Fact]
    public async Task ADamagedDatabaseIsRebuiltFromThePackagesAndItsPatchesFetchedAgainInTheSameLaunch()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string[] arguments = install.Arguments("--headless", "--timeout", "30");
        var first = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        Assert.Equal(2, site.ArchiveRequests);

        // A run that ended while writing left a table's page zeroed: a quick look does not see it.
        string database = Path.Combine(install.DataDir, "Cached", "attribute", Language, SQLDataManager.DatabaseName);
        using (var file = new FileStream(database, FileMode.Open, FileAccess.Write))
        {
            file.Position = file.Length / 2 / 4096 * 4096;
            file.Write(new byte[4096]);
        }

        File.WriteAllBytes(database + SQLDataManager.WritingMarkerSuffix, []);

        var second = ClientProcess.Run(arguments, withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Output}\n{second.Errors}");
        Assert.Contains("Error: The installed database " + database + " is damaged (", second.Errors);
        // The same launch fetches both archives again and merges the data patch into the packaged database.
        Assert.Equal(4, site.ArchiveRequests);
        string[] lines = second.Output.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("MergePatchFile success, fileName = 1_2.patch", lines);
        Assert.Contains("Game: attribute table AchievementInfo, 80 records", lines);
        Assert.Contains("Game: heartbeat answered", lines);
        Assert.Equal(LaunchSite.LatestVersion, File.ReadAllText(Path.Combine(install.DataDir, "Cached", "version.txt")));
        Assert.False(File.Exists(database + SQLDataManager.WritingMarkerSuffix));
    }

    [SmallDiskTheory]
    [InlineData(NoRoomForTheDatabase, "could not be installed at ", ": no room left on the device (")]
    [InlineData(NoRoomForThePatch, "could not be updated at ", ": no room left on the device for its patch")]
    public async Task WithNoRoomForTheDataAHeadlessRunSaysSoAndEndsWithStatusOne(int kilobytes, string what, string why)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        var result = RunOnSmallAttributeDisk(install, site, install.Arguments("--headless", "--timeout", "30"), withDisplay: false, kilobytes);

        Assert.True(result.ExitCode == GameDataFailure.HeadlessExitCode, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Error: Game: the attribute database " + what, result.Errors);
        Assert.Contains(why, result.Errors);
        Assert.DoesNotContain("Game: ready", result.Output);
        // The patches the update brought stay for a start with room; a database is there only
        // whole (the packaged one, which the patch did not change), with nothing of a write beside it.
        var files = SmallDisk.Listing(result.Output);
        Assert.Contains(Language + "/1_2.patch", files.Keys);
        string database = Language + "/" + SQLDataManager.DatabaseName;
        Assert.Equal(kilobytes == NoRoomForThePatch ? [database] : [], files.Keys.Where(name => name.Contains(SQLDataManager.DatabaseName, StringComparison.Ordinal)));
    }

    [SmallDiskFact(Window = true)]
    public async Task WithNoRoomForTheDatabaseTheWindowShowsWhyAndOffersToQuit()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string shot = Path.Combine(install.Root, "attribute-no-room.png");
        var result = RunOnSmallAttributeDisk(
            install, site, install.Arguments("--capture", "Game: data error box shown=" + shot + "@30", "--exit-after-captures", "--timeout", "90"), withDisplay: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Error: " + NoRoom, result.Errors);
        Assert.DoesNotContain("Game: ready", result.Output);
        string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);

        // The box stands over the launch screen: its panel is far from the launch art in the middle of the window.
        var image = Screenshot.Load(shot);
        var launchArt = Screenshot.BuiltinTexture("LaunchBackground");
        int changed = 0;
        for (int y = 380; y < 580; y += 10)
        {
            for (int x = 80; x < 460; x += 10)
            {
                changed += image.Shows(launchArt, x, y, tolerance: 30) ? 0 : 1;
            }
        }

        Assert.True(changed > 300, "no box over the launch screen: " + changed + " of 760 points differ");
    }

    /// <summary>
    /// The client with its attribute folder on a small file system of its own. The cache already
    /// knows the package's version, as after any earlier start, so the first launch does not
    /// clear the cache (which would try to remove the mount).
    /// </summary>
    private static ClientProcess.Result RunOnSmallAttributeDisk(TempInstall install, LaunchSite site, string[] arguments, bool withDisplay, int kilobytes = NoRoomForTheDatabase)
    {
        string cache = Path.Combine(install.DataDir, "Cached");
        Directory.CreateDirectory(cache);
        File.Copy(Path.Combine(install.PackageDir, "version.txt"), Path.Combine(cache, "version.txt"));
        var environment = new Dictionary<string, string>(site.ClientEnvironment);
        foreach (var (name, value) in SmallDisk.Environment(Path.Combine(cache, "attribute"), kilobytes))
        {
            environment[name] = value;
        }

        return ClientProcess.Run(arguments, withDisplay, TimeSpan.FromSeconds(150), environment, SmallDisk.Launcher);
    }
}
