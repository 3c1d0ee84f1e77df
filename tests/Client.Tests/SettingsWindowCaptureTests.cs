/// <summary>
/// The whole client in its window against the real servers, with the real sound card (ALSA's
/// null output under ./test.sh): the title's music and ambience reach the card, and the settings
/// window, opened by the tester's variable, is photographed over the dimmed title.
/// </summary>
public sealed class SettingsWindowCaptureTests
{
    [WindowFact]
    public async Task TheSettingsWindowOpensOverTheTitleWhileItsMusicPlaysOnTheCard()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string shot = Path.Combine(install.Root, "settings-window.png");
        var environment = new Dictionary<string, string>(site.ClientEnvironment) { ["CLIENT_OPEN_SETTINGS"] = "1" };

        // The title's fade-in lasts a second; the capture waits for it.
        var result = ClientProcess.Run(
            install.Arguments("--capture", "Game: settings window open=" + shot + "@90", "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), environment);
        Screenshot.KeepForReview(shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        var audio = result.Output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Contains("Audio: ", StringComparison.Ordinal));
        Assert.True(audio is not null, "the window closed without a word from the sound card: run through ./test.sh, whose HOME sends ALSA to its null output\n" + result.Output);
        var numbers = System.Text.RegularExpressions.Regex.Match(audio, @"Audio: (\d+) voices started, (\d+) frames mixed, loudest sample ([0-9.]+)");
        Assert.True(numbers.Success, audio);
        Assert.True(int.Parse(numbers.Groups[1].Value) >= 2, "music and ambience did not both start: " + audio);
        Assert.True(double.Parse(numbers.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture) > 0.02, "the card mixed silence: " + audio);

        var image = Screenshot.Load(shot);
        var titleArt = Screenshot.Load(Path.Combine(RepoPaths.GameAssets, "Textures", "Game", "TitleBackground.png"));
        // The window covers the middle; the dim darkens the title around it.
        Assert.False(image.Shows(titleArt, 270, 480, tolerance: 10), "the middle still shows the title: " + image[270, 480]);
        int dimmed = 0;
        for (int y = 0; y < 60; y++)
        {
            for (int x = 0; x < 60; x++)
            {
                var art = titleArt[x * titleArt.Width / image.Width, y * titleArt.Height / image.Height];
                var seen = image[x, y];
                dimmed += seen.R + seen.G + seen.B + 30 < art.R + art.G + art.B ? 1 : 0;
            }
        }

        Assert.True(dimmed > 3000, "the title around the window is not dimmed: " + image[8, 8] + " over " + titleArt[0, 0]);
    }
}
