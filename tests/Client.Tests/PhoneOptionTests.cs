/*
 * Runs command lines through ClientOptions.Parse and checks the emulated phone left in Host.Phone:
 * its name and orientation, or its absence. Each case goes through WithFolders, which puts the
 * folder options ahead of its own. An accepted line gives options and a null error, a refused one
 * null options and a message.
 */
using Client;
using Engine;

public sealed class PhoneOptionTests : IDisposable
{
    // The folders every command line names, so only the phone's options are in question.
    private readonly string mRoot = Directory.CreateTempSubdirectory("phone-options-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each case, so this removes that case's folder only.
    /// </summary>
    public void Dispose() => Directory.Delete(mRoot, recursive: true);

    /// <summary>
    /// Only the package folder is created; the data folder is just named.
    /// </summary>
    private string[] WithFolders(params string[] args) =>
        ["--data-dir", Path.Combine(mRoot, "data"), "--assets", Directory.CreateDirectory(Path.Combine(mRoot, "package")).FullName, .. args];

    /// <summary>
    /// Either option alone makes a phone: without an orientation it is Portrait, without a safe
    /// area its name is "none". A preset's case is folded, so HOLE comes back as "hole".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--safe-area", "notch" }, "notch", ScreenOrientation.Portrait)]
    [InlineData(new[] { "--safe-area", "HOLE", "--orientation", "landscape-right", "--size", "1200x600" }, "hole", ScreenOrientation.LandscapeRight)]
    [InlineData(new[] { "--safe-area", "0,88,0,68" }, "0,88,0,68", ScreenOrientation.Portrait)]
    [InlineData(new[] { "--orientation", "landscape-left" }, "none", ScreenOrientation.LandscapeLeft)]
    public void TheSafeAreaAndOrientationOptionsMakeThePhone(string[] args, string name, ScreenOrientation orientation)
    {
        var options = ClientOptions.Parse(WithFolders(args), out string? error);

        Assert.Null(error);
        Assert.Equal((name, orientation), (options!.Host.Phone!.Name, options.Host.Phone.Orientation));
    }

    /// <summary>
    /// Three numbers or a negative one are refused with the same message as an unknown word.
    /// </summary>
    [Theory]
    [InlineData("--safe-area", "wide", "A safe area is a preset")]
    [InlineData("--safe-area", "1,2,3", "A safe area is a preset")]
    [InlineData("--safe-area", "1,2,3,-4", "A safe area is a preset")]
    [InlineData("--orientation", "sideways", "Bad value for --orientation: \"sideways\"")]
    public void ABadPhoneIsRefused(string option, string value, string message)
    {
        Assert.Null(ClientOptions.Parse(WithFolders(option, value), out string? error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void WithoutAPhoneTheWholeScreenIsSafe() => Assert.Null(ClientOptions.Parse(WithFolders(), out _)!.Host.Phone);
}
