using Engine;
using Engine.Desktop;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void TheWindowShowsTheBootLogAndTheScreenshotIsTheWindow()
    {
        using var install = new TempInstall();
        string shot = Path.Combine(install.Root, "shot.png");
        var result = ClientProcess.Run(install.Arguments("--frames", "20", "--screenshot", shot), withDisplay: true);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Screenshot saved: " + shot, result.Output);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal(new Color32(23, 28, 41), PixelAt(image, 270, 900));
        Assert.Equal(new Color32(20, 24, 34), PixelAt(image, 530, 5));

        // The log lines are drawn: some pixel in the first line's row is brighter than the background.
        bool anyText = Enumerable.Range(12, 200).Any(x => PixelAt(image, x, 62).R > 120);
        Assert.True(anyText, "no log text drawn in the window");
    }

    private static Color32 PixelAt(DecodedImage image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return new Color32(image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }
}

/// <summary>A test that opens the real window; skipped, with the reason, where no window can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        string? problem = DesktopHost.FindDisplayProblem();
        if (problem != null)
        {
            Skip = problem + " (test.sh runs the window tests under xvfb-run)";
        }
    }
}
