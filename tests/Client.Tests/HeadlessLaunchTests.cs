public sealed class HeadlessLaunchTests
{
    private static readonly string[] StartUpOrder =
    {
        "Start-up: crash reporting ready",
        "Start-up: resolution 540x960 (scale 1)",
        "Start-up: configuration read",
        "Start-up: log level 0",
        "Start-up: launch states registered",
        "Launch: VersionUpdateState entered",
        "Launch: no launch screen is available; the launch waits in VersionUpdateState",
    };

    [Fact]
    public void TheClientStartsUpInOrderAndWaitsInVersionUpdateState()
    {
        using var install = new TempInstall();
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "20"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        var lines = result.Output.Split('\n', StringSplitOptions.TrimEntries).Where(StartUpOrder.Contains).ToArray();
        Assert.Equal(StartUpOrder, lines);
        Assert.Equal(string.Empty, result.Errors);
    }

    [Fact]
    public void ADamagedConfigurationIsReportedAndTheLaunchGoesOn()
    {
        using var install = new TempInstall();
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
        File.WriteAllText(Path.Combine(install.DataDir, "preferences.json"), "{ \"ints\": { \"LogLevel\": ");
        var result = ClientProcess.Run(install.Arguments("--headless", "--frames", "10"), withDisplay: false);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("preferences.json is damaged", result.Errors);
        Assert.Contains("Start-up: log level 0", result.Output);
        Assert.True(File.Exists(Path.Combine(install.DataDir, "preferences.json.damaged")));
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--size", "540by960")]
    [InlineData("--bogus", "1")]
    [InlineData("--frames")]
    public void BadOptionsAreRefusedWithTheUsage(params string[] arguments)
    {
        var result = ClientProcess.Run(arguments, withDisplay: false);
        Assert.Equal(64, result.ExitCode);
        Assert.Contains("Usage: Client", result.Errors);
    }

    [Fact]
    public void WithoutADisplayTheWindowedClientSaysSo()
    {
        using var install = new TempInstall();
        var result = ClientProcess.Run(install.Arguments("--frames", "5"), withDisplay: false);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display", result.Errors);
    }
}
