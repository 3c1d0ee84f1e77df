using Engine;
using Engine.AssetBundles;
using Engine.Desktop;
using PackageBuilder;

/// <summary>
/// The one in-process window of this assembly: the desktop host with its real audio device (ALSA's
/// null output under ./test.sh), the framework's audio manager over the sample package, and a UI
/// sound played the way buttons play it. The card's mixer must have produced the click's sound.
/// </summary>
public sealed class WindowSoundTests
{
    private const int ClickId = 1;

    [WindowFact]
    public void A_UI_sound_plays_through_the_real_audio_device_in_the_window()
    {
        string root = Path.Combine(Path.GetTempPath(), "window-sound-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(root, "package");
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), package, TextWriter.Null).Run();
        var options = new HostOptions
        {
            PersistentDataPath = Path.Combine(root, "data"),
            StreamingAssetsPath = package,
            // The run quits as soon as the card has mixed the click; the limit only leaves a loaded
            // machine's audio thread time to get there.
            MaxFrames = 1800,
            Title = "Window sound test",
            OpenAudioDevice = true,
        };
        ProcessState.Reset();
        using var log = EngineLog.Capture();
        Player? player = null;
        try
        {
            int code = new DesktopHost(options).Run(() =>
            {
                AssetBundleManager.Instance.Init();
                new SceneObject("Globals");
                new SceneObject("UICamera");
                AudioManager.Instance!.AddAudioPath(ClickId, "Audio/UI/click");
                player = new SceneObject("Player").AddComponent<Player>();
            });

            Assert.Equal(0, code);
            Assert.NotNull(player);
            Assert.True(player.DeviceReady, "no audio output: run through ./test.sh, whose HOME sends ALSA's default device to its null output");
            Assert.True(player.SourceBound, "the audio manager did not bind the click to a source");
            Assert.Equal(1, player.VoicesStarted);
            Assert.True(player.Peak > 0.2f, "the card mixed no sound: loudest sample " + player.Peak);
            Assert.Contains(log.Messages(LogSeverity.Info), l => l.StartsWith("Audio: 1 voices started, ", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Entries, e => e.Severity == LogSeverity.Error);
        }
        finally
        {
            ResLoadManager.Instance.Destroy();
            AssetBundleManager.Instance.Destroy();
            AssetBundle.UnloadAllAssetBundles(true);
            ProcessState.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Plays the click on the third frame, as a button does, then quits once the card has mixed it.</summary>
    private sealed class Player : Component
    {
        public bool DeviceReady { get; private set; }

        public bool SourceBound { get; private set; }

        public int VoicesStarted { get; private set; }

        public float Peak { get; private set; }

        protected override void OnUpdate()
        {
            var device = AudioMixer.Device as RaylibAudioDevice;
            DeviceReady = device is { IsReady: true };
            if (Time.FrameCount == 3)
            {
                UITools.PlayUISound(ClickId);
                SourceBound = AudioManager.Instance!.GetUIAudioSource(ClickId) is { IsPlaying: true };
            }

            if (device is not null && Time.FrameCount > 3)
            {
                VoicesStarted = device.VoicesStarted;
                Peak = device.PeakLevel;
                if (Peak > 0.2f || !DeviceReady)
                {
                    Application.Quit();
                }
            }
        }
    }
}
