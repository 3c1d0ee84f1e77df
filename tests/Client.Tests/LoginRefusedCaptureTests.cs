/// <summary>
/// A wrong password in the real window against the real game server: the box that says so, in
/// each language, photographed by the client's own capture.
/// </summary>
public sealed class LoginRefusedCaptureTests
{
    [WindowTheory]
    [InlineData("enUS")]
    [InlineData("zhCN")]
    public async Task AWrongPasswordBringsTheLoginRefusedBoxInTheWindow(string language)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        string shot = Path.Combine(install.Root, "login-refused-" + language + ".png");
        var environment = new Dictionary<string, string>(site.ClientEnvironment) { ["CLIENT_PASSWORD"] = "not the password" };

        // The box's opening animation lasts a tenth of a second; half a second later it stands still.
        var result = ClientProcess.Run(
            install.Arguments("--lang", language, "--capture", "Game: reconnect box shown=" + shot + "@30", "--exit-after-captures", "--timeout", "90"),
            withDisplay: true, TimeSpan.FromSeconds(150), environment);
        Screenshot.KeepForReview(shot);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        string output = result.Output + result.Errors;
        Assert.Contains("Game: login refused for " + LaunchSite.Account + ": LoginBadCredentials", output, StringComparison.Ordinal);
        Assert.Contains("Game: session error ECSET_LoginRefused", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Game: logged in as", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Game: reconnect attempt", output, StringComparison.Ordinal);

        // The box stands over the middle of the launch screen, which stays up behind it.
        var launchArt = Screenshot.BuiltinTexture("LaunchBackground");
        var window = Screenshot.Load(shot);
        int changed = 0;
        for (int y = 380; y < 580; y += 2)
        {
            for (int x = 60; x < 480; x += 2)
            {
                changed += window.Shows(launchArt, x, y, tolerance: 24) ? 0 : 1;
            }
        }

        Assert.True(changed > 15000, "the middle of the window still shows the launch screen: only " + changed + " points differ");
    }
}
