/// <summary>
/// The title's account fields in the real window against the real servers, for a player with no
/// account in the environment: they come up by themselves, in each language, and no connection
/// is tried until the player types.
/// </summary>
public sealed class LoginFieldsCaptureTests
{
    [WindowTheory]
    [InlineData("enUS")]
    [InlineData("zhCN")]
    public async Task WithoutAnAccountTheTitleShowsItsLoginFields(string language)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string shot = Path.Combine(install.Root, "login-fields-" + language + ".png");
        var environment = new Dictionary<string, string>(site.ClientEnvironment) { ["CLIENT_ACCOUNT"] = "", ["CLIENT_PASSWORD"] = "" };

        // The title fades in over a second; the capture waits for it.
        var result = ClientProcess.Run(
            install.Arguments("--lang", language, "--capture", "Game: login window ready=" + shot + "@90", "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), environment);
        Screenshot.KeepForReview(shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        string output = result.Output + result.Errors;
        Assert.Contains("Game: no login credentials", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Game: connecting to", output, StringComparison.Ordinal);
        Assert.Equal(0, site.GameServer.ConnectionCount);

        // The fields' dark panel stands where the featured cards were.
        var image = Screenshot.Load(shot);
        var titleArt = Screenshot.Load(Path.Combine(RepoPaths.GameAssets, "Textures", "Game", "TitleBackground.png"));
        int darker = 0;
        for (int y = 360; y < 560; y += 4)
        {
            for (int x = 60; x < 480; x += 4)
            {
                var art = titleArt[x * titleArt.Width / image.Width, y * titleArt.Height / image.Height];
                var seen = image[x, y];
                darker += seen.R + seen.G + seen.B + 30 < art.R + art.G + art.B ? 1 : 0;
            }
        }

        Assert.True(darker > 2500, "the fields' panel is not over the middle of the title: only " + darker + " points are darker");
    }
}
