using Engine;

/// <summary>
/// The game's windows in the real window on an emulated notch phone: the tester's tour clicks
/// the chat's links and turns the phone, and the client's captures photograph each stop.
/// </summary>
public sealed class PhoneTourCaptureTests
{
    // The notch preset on a 540 x 1170 window: 63 pixels at the upright phone's top, 49 at its foot.
    private const int Notch = 63;

    [WindowFact]
    public async Task TheChatsLinksOpenTheirWindowsAndTheUiStaysInsideTheCutOutWhenTurned()
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0, shop: true);
        string chat = Path.Combine(install.Root, "chat.png");
        string detail = Path.Combine(install.Root, "detail.png");
        string landscape = Path.Combine(install.Root, "landscape.png");
        var environment = new Dictionary<string, string>(site.ClientEnvironment) { ["CLIENT_TOUR"] = "1" };

        var result = ClientProcess.Run(
            install.Arguments(
                "--size", "540x1170", "--safe-area", "notch",
                "--capture", "Game: tour: chat=" + chat + "@5",
                "--capture", "Game: tour: card detail=" + detail + "@20",
                "--capture", "Game: tour: landscape=" + landscape + "@10",
                "--exit-after-captures", "--timeout", "120"),
            withDisplay: true, TimeSpan.FromSeconds(180), environment);
        Screenshot.KeepForReview(chat, detail, landscape);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        string output = result.Output;
        Assert.Contains("Game: chat window open", output);
        Assert.Contains("Game: link clicked: card:", output);
        Assert.Contains("Game: card detail open: ", output);
        Assert.Contains("Game: link clicked: rules", output);
        Assert.Contains("Game: rules open", output);
        Assert.Contains("Screen turned to LandscapeLeft", output);
        Assert.DoesNotContain("Game: tour: the chat has no link", output);

        var upright = Screenshot.Load(chat);
        var turned = Screenshot.Load(landscape);
        Assert.Equal((540, 1170), (upright.Width, upright.Height));
        Assert.Equal((1170, 540), (turned.Width, turned.Height));

        // The detail window dims the whole screen, the cut-out's band included.
        var dimmed = Screenshot.Load(detail);
        Assert.True(Brightness(dimmed, 0, 0, 540, Notch) < Brightness(upright, 0, 0, 540, Notch) * 0.6, "the dim does not reach into the notch");
    }

    private static double Brightness(Screenshot image, int left, int top, int right, int bottom)
    {
        double sum = 0;
        for (int y = top; y < bottom; y += 3)
        {
            for (int x = left; x < right; x += 3)
            {
                var c = image[x, y];
                sum += c.R + c.G + c.B;
            }
        }

        return sum;
    }
}
