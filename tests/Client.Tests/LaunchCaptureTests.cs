using Engine;

/// <summary>
/// The whole launch in the real window against the real servers, photographed by the client's
/// own captures: once while the patches download, once when the game's first window is up.
/// </summary>
public sealed class LaunchCaptureTests
{
    // The window shows the 1080 x 1920 design at half size: the bar's fill runs right from
    // x 45 along y 810, its percentage sits above the bar's right end, the tip line below it.
    internal const int BarY = 810;
    internal const int BarLeft = 45;
    internal const int BarRight = 495;

    // What an empty bar can show: its rounded end and the glow around it reach this far.
    private const int EmptyBarReach = 100;

    [WindowFact]
    public async Task TheWindowIsCapturedDuringTheDownloadAndAtTheGamesFirstWindow()
    {
        using var install = new TempInstall();

        // About 43 KB of patches at 5 KB/s: the download lasts some nine seconds, long enough
        // for the capture's frames to pass within it even on a slow virtual display.
        await using var site = new LaunchSite(install, bytesPerSecond: 5000);
        string downloading = Path.Combine(install.Root, "launch-download.png");
        string firstWindow = Path.Combine(install.Root, "first-window.png");

        // A second into the download the bar is partly filled. The launch screen stays over the
        // title window until its bar has run out, about a second.
        var result = ClientProcess.Run(
            install.Arguments(
                "--capture", "Launch: downloading 2 patches=" + downloading + "@60",
                "--capture", "Game: first window open=" + firstWindow + "@90",
                "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), site.ClientEnvironment);
        Screenshot.KeepForReview(downloading, firstWindow);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        string output = result.Output;
        int savedDuringDownload = output.IndexOf("Screenshot saved: " + downloading, StringComparison.Ordinal);
        int checkFinished = output.IndexOf("Launch: update check finished, version " + LaunchSite.LatestVersion, StringComparison.Ordinal);
        Assert.InRange(savedDuringDownload, 0, checkFinished);
        Assert.InRange(output.IndexOf("Game: first window open", StringComparison.Ordinal), checkFinished, output.IndexOf("Screenshot saved: " + firstWindow, StringComparison.Ordinal));

        var launchArt = Screenshot.BuiltinTexture("LaunchBackground");
        var download = Screenshot.Load(downloading);
        int filledTo = FilledTo(download);
        Assert.InRange(filledTo, EmptyBarReach, BarRight - 60);
        Assert.False(IsBarFill(download[BarRight - 20, BarY]), "the bar's right end is filled: " + download[BarRight - 20, BarY]);
        Assert.True(download.BrighterPixels(launchArt, 280, 764, BarRight, 794) > 40, "no percentage above the bar");
        Assert.True(download.BrighterPixels(launchArt, BarLeft, 832, BarRight, 860) > 40, "no tip line below the bar");

        // At the first window the title screen's own background shows where the launch screen's was, and the bar is gone.
        var title = Screenshot.Load(firstWindow);
        var titleArt = Screenshot.Load(Path.Combine(RepoPaths.GameAssets, "Textures", "Game", "TitleBackground.png"));
        foreach (var (x, y) in new[] { (15, 15), (525, 300), (15, 810), (270, 860), (525, 940) })
        {
            Assert.True(title.Shows(titleArt, x, y, tolerance: 10), $"at ({x}, {y}) the window shows {title[x, y]}, the title background {titleArt[x, y]}");
            Assert.False(title.Shows(launchArt, x, y), $"at ({x}, {y}) the launch screen still shows");
        }

        Assert.Equal(0, FilledTo(title));

        // The card strip under the login status draws its icons from the dynamic atlas; its last slot is a locked card in grey.
        for (int slot = 0; slot < 20; slot++)
        {
            int x = StripX(slot % 10) - 10, y = StripRowY(slot / 10) - 10;
            Assert.False(title.Shows(titleArt, x, y, tolerance: 10), $"no icon in strip slot {slot}: {title[x, y]}");
        }

        // Grey drawing leaves the three channels equal; no painted icon is that colourless.
        var locked = title[StripX(9) - 10, StripRowY(1) - 10];
        Assert.True(Math.Abs(locked.R - locked.G) <= 2 && Math.Abs(locked.G - locked.B) <= 2, "the locked card is not grey: " + locked);
    }

    /// <summary>The centre of a strip icon: ten columns 36 pixels apart about the middle, two rows about y 850.</summary>
    private static int StripX(int column) => (int)(270 + (column - 4.5f) * 36);

    private static int StripRowY(int row) => row == 0 ? 832 : 868;

    /// <summary>The rightmost pixel of the bar's middle row that shows the fill's blue, or 0 for none.</summary>
    internal static int FilledTo(Screenshot image)
    {
        for (int x = BarRight; x >= BarLeft; x--)
        {
            if (IsBarFill(image[x, BarY]))
            {
                return x;
            }
        }

        return 0;
    }

    private static bool IsBarFill(Color32 c) => c.B >= 170 && c.B - c.R >= 60;
}
