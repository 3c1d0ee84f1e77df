using Client;
using Engine;

public sealed class PhoneOptionTests
{
    [Theory]
    [InlineData(new[] { "--safe-area", "notch" }, "notch", ScreenOrientation.Portrait)]
    [InlineData(new[] { "--safe-area", "HOLE", "--orientation", "landscape-right", "--size", "1200x600" }, "hole", ScreenOrientation.LandscapeRight)]
    [InlineData(new[] { "--safe-area", "0,88,0,68" }, "0,88,0,68", ScreenOrientation.Portrait)]
    [InlineData(new[] { "--orientation", "landscape-left" }, "none", ScreenOrientation.LandscapeLeft)]
    public void TheSafeAreaAndOrientationOptionsMakeThePhone(string[] args, string name, ScreenOrientation orientation)
    {
        var options = ClientOptions.Parse(args, out string? error);

        Assert.Null(error);
        Assert.Equal((name, orientation), (options!.Host.Phone!.Name, options.Host.Phone.Orientation));
    }

    [Theory]
    [InlineData("--safe-area", "wide", "A safe area is a preset")]
    [InlineData("--safe-area", "1,2,3", "A safe area is a preset")]
    [InlineData("--safe-area", "1,2,3,-4", "A safe area is a preset")]
    [InlineData("--orientation", "sideways", "Unknown option or bad value: --orientation sideways")]
    public void ABadPhoneIsRefused(string option, string value, string message)
    {
        Assert.Null(ClientOptions.Parse([option, value], out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void WithoutAPhoneTheWholeScreenIsSafe() => Assert.Null(ClientOptions.Parse([], out _)!.Host.Phone);
}
