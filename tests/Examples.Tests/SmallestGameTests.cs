using Engine;

/// <summary>
/// The smallest example game, made as the guide says and launched as a player would: the first
/// launch installs the update 1.0.1.0 and runs its new Game module at once, headless and in the window.
/// </summary>
[Collection(SmallestGameCollection.Name)]
public sealed class SmallestGameTests(SmallestGameRelease release)
{
    public static TheoryData<string, string> Languages => new()
    {
        // The client's default language, with the texts of the update's string table and data version 2.
        { "zhCN", "欢迎进入游戏 / 问候 1/3 / 已点击 0 次" },
        { "enUS", "Welcome to the smallest game / Greeting 1 of 3 / Tapped 0 times" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_headless_launch_installs_the_update_and_runs_its_new_Game_module_at_once(string language, string label)
    {
        string data = release.NewDataDir();
        string[] options = ["--headless", "--lang", language, "--timeout", "60"];

        var first = release.RunClient(data, withDisplay: false, options);

        Assert.True(first.ExitCode == 0, first.ToString());
        AssertInOrder(first.Output,
            "Launch: downloading 1 patches, ",
            "Launch: update check finished, version " + SmallestGameRelease.UpdateVersion,
            "MergePatchFile success, fileName = 1_2.patch",
            "SmallestGame: data version 2, 3 greetings",
            "SmallestGame: ready, Game module " + SmallestGameRelease.UpdateVersion + ", 3 greetings",
            "SmallestGame: LoginState entered, version " + SmallestGameRelease.UpdateVersion,
            "SmallestGame: window open, label \"" + label + "\"");
        Assert.Equal(string.Empty, first.Errors);

        // The new module sits in the cache; the package keeps its own, which the launch did not load.
        string cache = Path.Combine(data, "Cached");
        Assert.Equal(SmallestGameRelease.UpdateVersion, File.ReadAllText(Path.Combine(cache, "version.txt")));
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(release.PackageDir, "Game")), File.ReadAllBytes(Path.Combine(cache, "Game")));

        // The next launch finds the update installed and runs the same code without a download.
        var second = release.RunClient(data, withDisplay: false, options);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("Launch: downloading", second.Output);
        Assert.Contains("SmallestGame: ready, Game module " + SmallestGameRelease.UpdateVersion, second.Output);
    }

    [Fact]
    public void The_package_carries_the_first_release_and_the_update_only_what_changed()
    {
        Assert.Equal(SmallestGameRelease.PackagedVersion, File.ReadAllText(Path.Combine(release.PackageDir, "version.txt")));

        // The new Game module, the data patches and the bundle with the changed string table; the
        // other modules, the font and the windows stay as the package has them.
        Assert.Contains(
            "1.0.1.0.ad.zip: 4 files, ",
            release.ReleaseOutput);
        Assert.Contains("(Game, attribute/enUS/1_2.patch, attribute/zhCN/1_2.patch, data/launch/strings.bundle)", release.ReleaseOutput);
        Assert.True(File.Exists(Path.Combine(release.ServerDir, "patchlist.txt.sig")));

        // The guide's own AttributeDb example finds the table's message in the game's Att module.
        Assert.Contains("data.bytes: version 1, GreetingInfo 1", release.AttributeDbOutput);
    }

    [Fact]
    public async Task Making_the_release_again_over_a_served_folder_signs_a_later_release_that_players_still_install()
    {
        string again = await release.MakeReleaseAgain();

        // Nothing changed, so no bundle is built again; the lists carry a later release number.
        Assert.DoesNotContain(": built, ", again);
        Assert.True(ReleaseNumber(again) > ReleaseNumber(release.ReleaseOutput), again);

        var run = release.RunClient(release.NewDataDir(), withDisplay: false, "--headless", "--timeout", "60");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SmallestGame: ready, Game module " + SmallestGameRelease.UpdateVersion, run.Output);
    }

    [WindowFact]
    public void The_window_shows_the_updated_game_window_in_the_same_launch()
    {
        string shot = Path.Combine(release.NewDataDir() + "-window", "smallest-game.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);

        // 240 frames after the window opens, the launch screen over it has closed.
        var run = release.RunClient(release.NewDataDir(), withDisplay: true,
            "--lang", "enUS", "--capture", "SmallestGame: window open=" + shot + "@240", "--exit-after-captures", "--timeout", "90");
        KeepForReview(shot);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SmallestGame: ready, Game module " + SmallestGameRelease.UpdateVersion, run.Output);

        // The window's green background at the top corner and its orange button below the label
        // (the design's 1080 x 1920 at half size).
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        AssertColour(image, 20, 20, (31, 77, 64));
        AssertColour(image, 160, 630, (242, 153, 51));
    }

    /// <summary>The release number from UpdateBuilder's last line, "Server folder DIR: 1 patches after 1.0.0.0, release N".</summary>
    private static long ReleaseNumber(string output) =>
        long.Parse(System.Text.RegularExpressions.Regex.Match(output, @", release (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    private static void AssertInOrder(string output, params string[] prefixes)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        int at = 0;
        foreach (string prefix in prefixes)
        {
            int found = Array.FindIndex(lines, at, line => line.StartsWith(prefix, StringComparison.Ordinal));
            Assert.True(found >= 0, $"no line \"{prefix}\" after line {at} of:\n{output}");
            at = found + 1;
        }
    }

    private static void AssertColour(DecodedImage image, int x, int y, (int R, int G, int B) expected)
    {
        int i = (y * image.Width + x) * 4;
        var actual = (R: (int)image.Pixels[i], G: (int)image.Pixels[i + 1], B: (int)image.Pixels[i + 2]);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 8 && Math.Abs(actual.G - expected.G) <= 8 && Math.Abs(actual.B - expected.B) <= 8,
            $"({x}, {y}) is {actual}, not {expected}");
    }

    /// <summary>Keeps the picture in the test output folder for a person to look at.</summary>
    private static void KeepForReview(string shot)
    {
        if (File.Exists(shot))
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            File.Copy(shot, Path.Combine(folder, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
