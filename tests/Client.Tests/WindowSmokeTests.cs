using Engine;
using Engine.Desktop;

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void TheWindowShowsTheLaunchScreenAndTheScreenshotIsTheWindow()
    {
        using var install = new TempInstall();
        string shot = Path.Combine(install.Root, "shot.png");
        var result = ClientProcess.Run(install.Arguments("--frames", "20", "--screenshot", shot), withDisplay: true);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("Screenshot saved: " + shot, result.Output);

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The built-in launch screen opens even before any package is there: its 1080 x 1920
        // background fills the window at half size, drawn over the boot log.
        var background = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "BuiltinResources", "Textures", "LaunchBackground.png")));
        foreach (var (x, y) in new[] { (270, 900), (530, 5), (100, 480) })
        {
            var expected = PixelAt(background, x * 2, y * 2);
            var actual = PixelAt(image, x, y);
            bool close = Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
            Assert.True(close, $"at ({x}, {y}) the window shows {actual}, the background {expected}");
        }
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
