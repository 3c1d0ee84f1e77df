using BenchmarkDotNet.Attributes;
using Engine;
using Engine.AssetBundles;
using PackageBuilder;

namespace Bench.Services;

/// <summary>
/// The sample game's own clips from a package built from game/Assets, the framework's audio
/// manager and the headless host's silent device. Sounds that must stay playing are set to loop.
/// </summary>
public abstract class AudioBenchBase
{
    private string mRoot = string.Empty;

    protected HeadlessHost Host { get; private set; } = null!;

    protected AudioManager Audio { get; private set; } = null!;

    protected void StartAudio()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "audio-bench-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(mRoot, "package");
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), package, TextWriter.Null).Run();
        EngineLog.EchoToConsole = false;
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "data"), StreamingAssetsPath = package });
        AssetBundleManager.Instance.Init();
        new SceneObject("Globals");
        new SceneObject("UICamera");
        Audio = AudioManager.Instance!;
    }

    /// <summary>Plays UI sound ids first to first + count − 1, each looping so that it never ends.</summary>
    protected void PlayLooping(int first, int count, string path)
    {
        for (int id = first; id < first + count; id++)
        {
            Audio.AddAudioPath(id, path);
            Audio.PlayUISound(id);
            Audio.GetUIAudioSource(id)!.Loop = true;
        }
    }

    protected void StopAudio()
    {
        Host.Shutdown();
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Destroy();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(mRoot, true);
    }
}

/// <summary>
/// A UI sound played again on its warm source (the id still sounds: its source restarts), and a
/// whole headless frame of 0.11 s, so that the sweep walks 32 playing UI sounds.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AudioSweepBenchmarks : AudioBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        StartAudio();
        PlayLooping(1, 32, "Audio/UI/click");
        Host.Step(0.11f);
    }

    [GlobalCleanup]
    public void Cleanup() => StopAudio();

    [Benchmark]
    public void PlayUISoundOnAWarmSource() => UITools.PlayUISound(1);

    [Benchmark]
    public void FrameWithTheSweepOver32PlayingSounds() => Host.Step(0.11f);
}

/// <summary>
/// The mixer's frame with music, ambience and 16 effects playing: its share of a 60 Hz frame is
/// the mean divided by 16.7 ms. The silent device renders nothing: this is the mixer's own work.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AudioMixerBenchmarks : AudioBenchBase
{
    [GlobalSetup]
    public void Setup()
    {
        StartAudio();
        Audio.PlayMusic("title", 0f);
        Audio.PlayAMB("wind", 0f);

        // The tracks load in the background; the client's entry component pumps the loader, here the setup does.
        for (int i = 0; i < 10_000 && (Audio.mBGMState != AudioManager.TrackPlaying || Audio.mAMBState != AudioManager.TrackPlaying); i++)
        {
            ResLoadManager.Instance.Update();
            Host.Step();
            Thread.Sleep(1);
        }

        PlayLooping(1, 16, "Audio/hit");
        if (AudioMixer.PlayingCount != 18)
        {
            throw new InvalidOperationException("expected 18 playing sources, found " + AudioMixer.PlayingCount);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => StopAudio();

    [Benchmark]
    public void MixerFrameWithMusicAmbienceAnd16Effects() => AudioMixer.Update(1f / 60f);
}
