using Engine;
using Engine.AssetBundles;

namespace Assets.Tests;

/// <summary>
/// A package whose bundle holds the audio clips the cases play, the scene objects "Globals" and
/// "UICamera", and an audio manager on them; the host steps a clock the case controls.
/// </summary>
public abstract class AudioFixture : IDisposable
{
    protected const string ClickPath = "Audio/UI/click";

    protected AudioFixture()
    {
        Package = new TempPackage();
        ProcessState.Reset();
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Package.Persistent, StreamingAssetsPath = Package.Streaming });
        var clips = new (string Path, byte[] Bytes)[]
        {
            ("audio/ui/click", TestMedia.Wav(1, 8000, 2000)),
            ("audio/ui/long", TestMedia.Wav(1, 8000, 16000)),
            ("audio/bgm/title", TestMedia.Wav(1, 8000, 80000)),
            ("audio/bgm/lobby", TestMedia.Ogg()),
            ("audio/amb/wind", TestMedia.Wav(1, 8000, 80000)),
            ("audio/hit", TestMedia.Wav(1, 8000, 4000)),
            ("audio/broken", "RIFF, but nothing after it"u8.ToArray()),
        };
        Package.WriteDatabase(TempPackage.Database(["data/audio.bundle"], clips.Select(c => (c.Path, new[] { 0 })).ToArray()));
        var writer = new BundleWriter();
        foreach (var (path, bytes) in clips)
        {
            writer.Add(path, AssetKind.Audio, bytes);
        }

        Package.WriteBundle("data/audio.bundle", writer);
        AssetBundleManager.Instance.Init();
        ResLoadManager.Instance.Paused = false;
        new SceneObject("Globals");
        Camera = new SceneObject("UICamera");
        UIManager.Instance!.UICamera = Camera;
        Audio = AudioManager.Instance!;
    }

    protected TempPackage Package { get; }

    protected HeadlessHost Host { get; }

    protected SceneObject Camera { get; }

    protected AudioManager Audio { get; }

    protected EngineLogCapture Log => Package.Log;

    /// <summary>Loads a clip into the resource cache, so that a track's asynchronous request answers at once.</summary>
    protected static void Preload(string path) => Assert.NotNull(ResLoadManager.Instance.Load<AudioClip>(path, ResEntity.CachePolicy.General));

    /// <summary>Error lines the manager logged (the logger's prefix cut off).</summary>
    protected string[] Errors() => Log.Messages(LogSeverity.Error).ToArray();

    public virtual void Dispose()
    {
        ProcessState.Reset();
        Package.Dispose();
        GC.SuppressFinalize(this);
    }
}
