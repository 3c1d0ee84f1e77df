/*
 * Checks the client's capture options at two levels. The parser is called directly with good and
 * malformed values, which is quick and shows how a value is split into text, file and delay. The
 * real executable is then run for what only a whole run shows: options that cannot work together
 * end with status 2, while a run that starts but misses a capture ends with status 1.
 */
using Client;

public sealed class CaptureOptionTests
{
    [Theory]
    [InlineData("Game: first window open=shot.png", "Game: first window open", "shot.png", CaptureRequest.DefaultDelayFrames)]
    [InlineData("checking=shot.png@90", "checking", "shot.png", 90)]
    [InlineData("checking=shot.png@0", "checking", "shot.png", 0)]
    [InlineData("result = OK=shot.png", "result = OK", "shot.png", CaptureRequest.DefaultDelayFrames)]
    [InlineData("a=me@home/shot.png@5", "a", "me@home/shot.png", 5)]
    public void ACaptureNamesItsLineItsFileAndItsDelay(string value, string text, string file, int delay)
    {
        Assert.True(CaptureRequest.TryParse(value, out var request));
        // The request holds an absolute path, so the expected file is resolved against the same
        // working directory.
        Assert.Equal(new CaptureRequest(text, Path.GetFullPath(file), delay), request);
    }

    /// <summary>
    /// Neither side of the "=" may be empty, and once a trailing "@" follows the file name a delay
    /// that is empty, negative or not a number refuses the whole value instead of falling back to
    /// the default.
    /// </summary>
    [Theory]
    [InlineData("no file")]
    [InlineData("=shot.png")]
    [InlineData("text=")]
    [InlineData("text=@3")]
    [InlineData("text=shot.png@")]
    [InlineData("text=shot.png@-1")]
    [InlineData("text=shot.png@soon")]
    public void AMalformedCaptureIsRefused(string value) => Assert.False(CaptureRequest.TryParse(value, out _));

    [Theory]
    [InlineData("--capture and --exit-after-captures need the window", "--headless", "--capture", "a=shot.png")]
    [InlineData("--capture and --exit-after-captures need the window", "--headless", "--exit-after-captures", "--capture", "a=shot.png")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "shot.png")]
    [InlineData("--exit-after-captures needs at least one --capture", "--exit-after-captures")]
    [InlineData("Bad value for --capture: \"=shot.png\"", "--capture", "=shot.png")]
    public void OptionsThatCannotWorkAreRefusedBeforeAnythingStarts(string message, params string[] arguments)
    {
        var result = ClientProcess.Run(arguments, withDisplay: false);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    [WindowFact]
    public void ACaptureWhoseLineNeverComesEndsTheRunAtTheTimeoutWithAFailure()
    {
        using var install = new TempInstall();
        string early = Path.Combine(install.Root, "early.png");
        string never = Path.Combine(install.Root, "never.png");
        var result = ClientProcess.Run(
            install.Arguments("--capture", "Start-up: crash reporting ready=" + early, "--capture", "no such line=" + never, "--exit-after-captures", "--timeout", "2"),
            withDisplay: true);
        // One saved capture is not enough: the early one is written, yet the missing one still
        // decides the status.
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Screenshot saved: " + early, result.Output);
        Assert.Contains("Not every capture was saved within 2 seconds; still waiting for \"no such line\".", result.Errors);
        Assert.True(File.Exists(early));
        Assert.False(File.Exists(never));
    }
}
