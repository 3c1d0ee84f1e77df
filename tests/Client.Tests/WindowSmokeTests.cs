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

        var image = Screenshot.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // The built-in launch screen opens even before any package is there: its 1080 x 1920
        // background fills the window at half size, drawn over the boot log.
        var background = Screenshot.BuiltinTexture("LaunchBackground");
        foreach (var (x, y) in new[] { (270, 900), (530, 5), (100, 480) })
        {
            Assert.True(image.Shows(background, x, y), $"at ({x}, {y}) the window shows {image[x, y]}, the background {background[x * 2, y * 2]}");
        }
    }
}
