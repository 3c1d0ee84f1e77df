/// <summary>The language a player chose in the game's settings, read back by the next launch from its preferences.</summary>
public sealed class StoredLanguageTests
{
    /// <summary>
    /// frFR is not in the package, so that launch falls back to zhCN and warns. In the last row the
    /// command line's zhCN beats the stored enUS, without a warning.
    /// </summary>
    [Theory]
    [InlineData("enUS", null, "enUS", false)]
    [InlineData("zhCN", null, "zhCN", false)]
    [InlineData("frFR", null, "zhCN", true)]
    [InlineData("enUS", "zhCN", "zhCN", false)]
    public async Task ALaunchStartsInTheStoredLanguageUnlessItsCommandLineNamesOne(string stored, string? commandLine, string spoken, bool warned)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        // Must be written before the client starts; Arguments passes this same folder as
        // --data-dir.
        File.WriteAllText(Path.Combine(install.DataDir, "preferences.json"), "{\"strings\": {\"Language\": \"" + stored + "\"}}");
        // With no language given, --lang is left out entirely, so the stored one decides.
        string[] language = commandLine is null ? [] : ["--lang", commandLine];

        var result = ClientProcess.Run(install.Arguments([.. language, "--headless", "--timeout", "30"]), withDisplay: false, environment: site.ClientEnvironment);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("Launch: string table StringTable0 loaded for " + spoken, result.Output, StringComparison.Ordinal);
        // The fallback launch too must get as far as a heartbeat.
        Assert.Contains("Game: heartbeat answered", result.Output, StringComparison.Ordinal);
        // Comparing with the flag also proves the warning absent from the other rows, whichever
        // stream would carry it.
        Assert.Equal(warned, (result.Output + result.Errors).Contains("Client: the stored language \"" + stored + "\" is not one of the package's (zhCN, enUS); starting in zhCN", StringComparison.Ordinal));
    }
}
