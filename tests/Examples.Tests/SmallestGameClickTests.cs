using System.Collections.Concurrent;
using UI.Tests;

/// <summary>
/// A person's tap on the smallest game's button, through the real window and input path: the
/// updated module's label moves on to the next greeting, and the count outlives the launch.
/// </summary>
[Collection(SmallestGameCollection.Name)]
public sealed class SmallestGameClickTests(SmallestGameRelease release)
{
    // The window fills a display of its own; the button's centre at half the design's size.
    private const int Width = 540;
    private const int Height = 960;
    private const int ButtonX = 270;
    private const int ButtonY = 630;

    private const string Tapped = "SmallestGame: tapped, label \"Each tap shows the next greeting / Greeting 2 of 3 / Tapped 1 times\"";

    [WindowFact]
    public void A_tap_on_the_button_shows_the_next_greeting_and_the_next_launch_keeps_the_count()
    {
        string data = release.NewDataDir();
        var lines = new ConcurrentQueue<string>();
        using (PrivateDisplay.Start(Width, Height))
        using (var client = release.StartClient(data, lines.Enqueue,
            "--lang", "enUS", "--size", Width + "x" + Height, "--capture", "SmallestGame: tapped=" + Path.Combine(data, "tapped.png"), "--exit-after-captures", "--timeout", "90"))
        {
            // The launch screen swallows taps until it has closed over the open window: tap until one lands.
            var limit = DateTime.UtcNow.AddSeconds(60);
            while (!lines.Any(l => l.StartsWith("SmallestGame: tapped", StringComparison.Ordinal)) && !client.HasExited && DateTime.UtcNow < limit)
            {
                if (lines.Any(l => l.StartsWith("SmallestGame: window open", StringComparison.Ordinal)))
                {
                    XTestPointer.MoveTo(ButtonX, ButtonY);
                    XTestPointer.Click();
                }

                Thread.Sleep(500);
            }

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "the client did not exit after its capture");
            client.WaitForExit();
            Assert.True(client.ExitCode == 0, $"exit {client.ExitCode}\n{string.Join('\n', lines)}");
        }

        // The first tap's label; later clicks may have landed before the window closed.
        Assert.Equal(Tapped, lines.First(l => l.StartsWith("SmallestGame: tapped", StringComparison.Ordinal)));

        var next = release.RunClient(data, withDisplay: false, "--headless", "--lang", "enUS", "--timeout", "60");
        Assert.True(next.ExitCode == 0, next.ToString());
        Assert.Matches("SmallestGame: window open, label \"[^\"]+ / Greeting [23] of 3 / Tapped [12] times\"", next.Output);
    }
}
