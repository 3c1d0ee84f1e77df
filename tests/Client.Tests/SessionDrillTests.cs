using System.Globalization;
using GameServer;

/// <summary>
/// Drills of the game server against the real client: it presents a wrong identity key, stops
/// answering heartbeats, closes the connection or sends broken frames mid-session. The client
/// names the fault and does not crash, and the next launch against a sound server plays.
/// </summary>
public sealed class SessionDrillTests
{
    // A refused identity ends the run without a retry and a lost heartbeat in a time-out, so the
    // next launch must play; a closed connection or a broken frame drops the connection, and the
    // client reconnects and plays on in the same run.
    public static TheoryData<string, string, bool> Faults => new()
    {
        { "tampered key", "Login: the game server's key exchange is refused, the signature is not the trusted game server key's; not logging in", false },
        { "missing key", "Login: the game server's key exchange is refused, the reply carries no signature; not logging in", false },
        { "no heartbeats", "Game: session error ECSET_Timeout", false },
        { "closed", "Game: session error ECSET_Disconnect", true },
        { "zero-length frame", "Game: session error ECSET_Disconnect", true },
        { "too long frame", "Game: session error ECSET_Disconnect", true },
        { "long prefix", "Game: session error ECSET_Disconnect", true },
        { "unparsable body", "Game: the server's profile does not read (", true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AGameServerFaultIsNamedAndTheNextLaunchPlays(string fault, string message, bool playsOn)
    {
        using var install = new TempInstall();
        await using var site = new LaunchSite(install, bytesPerSecond: 0);
        var server = site.GameServer;
        string[] arguments = install.Arguments("--headless", "--timeout", "20");
        Action<System.Diagnostics.Process> atLogin = _ => { };
        switch (fault)
        {
            case "tampered key":
                server.Faults.Signature = SignatureFault.Tampered;
                break;
            case "missing key":
                server.Faults.Signature = SignatureFault.Missing;
                break;
            case "no heartbeats":
                server.Faults.AnswerHeartbeats = false;
                break;
            default:
                // The replies wait, so that the fault lands before the heartbeat's answer ends the run.
                server.Faults.ReplyDelayMilliseconds = 1500;
                atLogin = _ =>
                {
                    if (fault == "closed")
                    {
                        server.DropAllConnections();
                        return;
                    }

                    server.SendMalformedFrame(fault switch
                    {
                        "zero-length frame" => MalformedFrame.ZeroLength,
                        "too long frame" => MalformedFrame.TooLong,
                        "long prefix" => MalformedFrame.LongPrefix,
                        _ => MalformedFrame.UnparsableBody,
                    });
                };
                break;
        }

        var first = WatchedClient.Run(arguments, site.ClientEnvironment, "Game: logged in as", atLogin);
        Assert.Contains(message, first.Errors);
        Assert.DoesNotContain("Exception:", first.Errors);
        Assert.DoesNotContain("Exception:", first.Output);

        Assert.True(first.ExitCode == (playsOn ? 0 : 1), $"{fault}: exit {first.ExitCode}\n{first.Output}\n{first.Errors}");
        if (playsOn)
        {
            // Reconnected and played on in the same run.
            Assert.Contains("Game: heartbeat answered", first.Output);
            return;
        }

        server.Faults.Signature = SignatureFault.None;
        server.Faults.AnswerHeartbeats = true;
        server.Faults.ReplyDelayMilliseconds = 0;
        var next = ClientProcess.Run(install.Arguments("--headless", "--timeout", "60"), withDisplay: false, environment: site.ClientEnvironment);
        Assert.True(next.ExitCode == 0, $"{fault}: exit {next.ExitCode}\n{next.Output}\n{next.Errors}");
        Assert.Contains("Game: heartbeat answered", next.Output);
    }
}
