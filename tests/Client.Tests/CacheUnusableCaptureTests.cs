/// <summary>
/// A data directory in which the cache cannot be made: the real window says so in the launch
/// screen's box, asks no server for anything, and never reaches the game.
/// </summary>
public sealed class CacheUnusableCaptureTests
{
    // The box sits in the middle of the 540 x 960 window, over the launch screen's background.
    private const int BoxLeft = 70;
    private const int BoxTop = 380;
    private const int BoxRight = 470;
    private const int BoxBottom = 560;

    [WindowFact]
    public void TheLaunchScreenSaysTheCacheCannotBeMade()
    {
        using var install = new TempInstall();
        install.BuildSamplePackage();
        File.WriteAllText(Path.Combine(install.DataDir, "Cached"), "a file where the cache belongs");
        string shot = Path.Combine(install.Root, "cache-unusable.png");

        var result = ClientProcess.Run(
            install.Arguments("--lang", "enUS", "--capture", "Update: the update check cannot run=" + shot + "@30", "--exit-after-captures", "--timeout", "60"),
            withDisplay: true, TimeSpan.FromSeconds(120));
        Screenshot.KeepForReview(shot);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Error: Update: the update check cannot run: the cache directory ", result.Errors);
        Assert.DoesNotContain("Download config list failed", result.Errors);
        Assert.DoesNotContain("Launch: update check finished", result.Output);
        var launchArt = Screenshot.BuiltinTexture("LaunchBackground");
        Assert.True(Screenshot.Load(shot).BrighterPixels(launchArt, BoxLeft, BoxTop, BoxRight, BoxBottom) > 200, "no box over the launch screen");
    }
}
