namespace Engine.Desktop.Tests;

/// <summary>
/// The real audio device (ALSA's null output under ./test.sh, whose HOME routes the default
/// device there): clips decode on it, the card's mixer produces their sound at the gain the
/// engine's mixer set, and a clip the device cannot decode plays nothing. No window is needed.
/// </summary>
public class AudioDeviceTests
{
    private static byte[] GameClip(string path) => File.ReadAllBytes(Path.Combine(RepoPaths.GameAssets, "Audio", path));

    [Fact]
    public void Clips_play_on_the_real_device_at_the_mixers_gain_and_a_damaged_one_does_not()
    {
        EngineLoop.ResetForTests();
        using var log = EngineLog.Capture();
        var device = RaylibAudioDevice.Open();
        try
        {
            Assert.True(device.IsReady, "no audio output: run through ./test.sh, whose HOME sends ALSA's default device to its null output");
            AudioMixer.Use(device);
            var click = new SceneObject("click").AddComponent<AudioSource>();
            click.Clip = AudioClip.FromBytes("click", GameClip("UI/click.wav"));

            // Muted by its volume: the card mixes frames, all silent.
            click.Volume = 0f;
            click.Play();
            long before = device.MixedFrames;
            Assert.True(WaitFor(() => device.MixedFrames > before + 22050));
            Assert.Equal(0f, device.PeakLevel);

            click.Volume = 1f;
            click.Play();
            Assert.True(WaitFor(() => device.PeakLevel > 0.2f), "peak " + device.PeakLevel);
            Assert.Equal(2, device.VoicesStarted);

            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = AudioClip.FromBytes("title", GameClip("bgm/title.ogg"));
            device.ResetPeak();
            music.Play();
            Assert.True(WaitFor(() => device.PeakLevel > 0.05f), "peak " + device.PeakLevel);

            var broken = new SceneObject("broken").AddComponent<AudioSource>();
            broken.Clip = AudioClip.FromBytes("broken", GameClip("UI/click.wav"));
            Array.Clear(broken.Clip.Bytes, 12, 24);
            broken.Play();
            Assert.False(broken.IsPlaying);
            Assert.Equal(3, device.VoicesStarted);
            Assert.True(log.Contains(LogSeverity.Error, "The audio clip could not be decoded: broken"));
        }
        finally
        {
            EngineLoop.ResetForTests();
            device.Dispose();
        }
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }
}
