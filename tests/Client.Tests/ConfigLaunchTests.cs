/// <summary>The package's "config" as people edit it by hand: the launch must still find its list addresses.</summary>
public sealed class ConfigLaunchTests
{
    [Fact]
    public async Task AConfigWithAByteOrderMarkAndOneValueThatIsNotAStringStillUpdatesAndLogsIn()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string config = Path.Combine(install.PackageDir, "config");
        string text = File.ReadAllText(config);
        int open = text.IndexOf('{', StringComparison.Ordinal) + 1;
        // The mark as an editor saves it, and a number where a string belongs.
        File.WriteAllText(config, "\uFEFF" + text[..open] + "\"RetryLimit\": 3, " + text[open..]);

        var result = ClientProcess.Run(install.Arguments("--headless", "--timeout", "30"), withDisplay: false, environment: site.ClientEnvironment);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Equal("Error: The configuration file \"config\": the value of \"RetryLimit\" is not a string; that member is left out.", result.Errors.Trim());
        Assert.Contains("Launch: update check finished, version " + LaunchSite.LatestVersion, result.Output);
        Assert.Contains("Game: heartbeat answered", result.Output);
    }
}
