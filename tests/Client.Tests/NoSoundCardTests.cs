/// <summary>A machine whose sound output cannot be opened still runs the client in its window, silent.</summary>
public sealed class NoSoundCardTests
{
    [WindowFact]
    public void WithoutAnAudioDeviceTheWindowRunsSilentAndSaysSo()
    {
        using var install = new TempInstall();
        string home = Path.Combine(install.Root, "home");
        Directory.CreateDirectory(home);

        // An ALSA default device that names a card this machine does not have.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        string shot = Path.Combine(install.Root, "shot.png");

        var result = ClientProcess.Run(
            install.Arguments("--frames", "20", "--screenshot", shot),
            withDisplay: true,
            environment: new Dictionary<string, string> { ["HOME"] = home });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains("No audio device: the client runs without sound.", result.Output);
        Assert.DoesNotContain("Audio: ", result.Output);
        Assert.True(File.Exists(shot));
    }
}
