using BenchmarkDotNet.Attributes;
using Engine;
using PackageBuilder;

namespace Bench.Services;

/// <summary>
/// The audio paths that run often: a UI sound played again on its warm source, a frame whose
/// sweep walks 32 playing sounds, and the mixer's frame with music, ambience and 16 effects
/// playing (its share of a 60 Hz frame is the mean divided by 16.7 ms). The sample game's own
/// clips, from a package built from game/Assets; the headless host's silent device.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class AudioBenchmarks
{
    private const int SweepSounds = 32;
    private const int Effects = 16;

    private string mRoot = string.Empty;
    private HeadlessHost mHost = null!;
    private AudioManager mAudio = null!;

    [GlobalSetup]
    public void Setup()
    {
        mRoot = Path.Combine(Path.GetTempPath(), "audio-bench-" + Guid.NewGuid().ToString("N"));
        string package = Path.Combine(mRoot, "package");
        new PackageBuild(RepoPaths.GameAssets, Path.Combine(RepoPaths.GameAssets, "package.json"), package, TextWriter.Null).Run();
        EngineLog.EchoToConsole = false;
        mHost = new HeadlessHost(new HostOptions { PersistentDataPath = Path.Combine(mRoot, "data"), StreamingAssetsPath = package });
        AssetBundleManager.Instance.Init();
        new SceneObject("Globals");
        new SceneObject("UICamera");
        mAudio = AudioManager.Instance!;
        mAudio.AddAudioPath(1, "Audio/UI/click");
        for (int i = 0; i < SweepSounds; i++)
        {
            // The music clip is long enough to stay playing through every iteration.
            mAudio.AddAudioPath(100 + i, "Audio/bgm/title");
        }

        mAudio.PlayUISound(1);
        mHost.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mHost.Shutdown();
        ResLoadManager.Instance.Destroy();
        AssetBundleManager.Instance.Destroy();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(mRoot, true);
    }

    [IterationSetup(Target = nameof(SweepFrameWith32PlayingSounds))]
    public void StartSweepSounds()
    {
        mAudio.StopAllUISound();
        for (int i = 0; i < SweepSounds; i++)
        {
            mAudio.PlayUISound(100 + i);
        }
    }

    [IterationSetup(Target = nameof(MixerFrameWithMusicAmbienceAnd16Effects))]
    public void StartMix()
    {
        mAudio.StopAllUISound();
        mAudio.PlayMusic("title", 0f);
        mAudio.PlayAMB("wind", 0f);
        mHost.StepFrames(3);
        for (int i = 0; i < Effects; i++)
        {
            mAudio.PlayUISound(100 + i);
        }
    }

    /// <summary>The id still sounds: its source restarts, the clip is not looked up again.</summary>
    [Benchmark]
    public void PlayUISoundOnAWarmSource() => UITools.PlayUISound(1);

    /// <summary>A whole headless frame of 0.11 s, so that the sweep runs over the 32 sounds.</summary>
    [Benchmark]
    public void SweepFrameWith32PlayingSounds() => mHost.Step(0.11f);

    [Benchmark]
    public void MixerFrameWithMusicAmbienceAnd16Effects() => AudioMixer.Update(1f / 60f);
}
