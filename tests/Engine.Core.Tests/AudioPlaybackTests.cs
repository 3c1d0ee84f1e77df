/*
 * Checks audio playback without a sound device, through the state that AudioSource and AudioMixer
 * report. Source builds an object with a silent clip of a chosen length, the case starts it, and
 * Host.Step advances the clock by fixed frames. Positions and gains are then compared with values
 * worked out by hand. Silence is enough because no sample values are examined.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>The mixer on the headless host: playback follows the frame clock, and gains follow volume, listener and distance.</summary>
public sealed class AudioPlaybackTests : EngineTestBase
{
    /// <summary>
    /// Seconds per step; the expected positions below are multiples of it.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>A mono 16-bit PCM WAV of <paramref name="seconds"/> seconds of silence.</summary>
    internal static byte[] Wav(float seconds, int rate = 8000)
    {
        // Each sample takes two bytes. For 0.5 s at 8000 Hz that is 4000 samples and 8000 data
        // bytes, so the RIFF size field holds 36 + 8000 = 8036. That field leaves out the first 8
        // bytes of the file, which is 8044 bytes long.
        int samples = (int)(seconds * rate);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        // The format block is 16 bytes long: PCM, one channel, sample rate, bytes per second,
        // bytes per sample frame, bits per sample. These must agree with the two-byte mono
        // samples, and the casts to short matter because those fields are 16 bits wide.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return stream.ToArray();
    }

    /// <summary>
    /// Returns the source unstarted, so a case can set loop, pitch or blend before calling Play.
    /// </summary>
    private static AudioSource Source(string name, float clipSeconds, Vector3 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioClip.FromBytes(name, Wav(clipSeconds));
        return source;
    }

    [Fact]
    public void AOneShotClipPlaysForItsLengthOnTheFrameClockThenStops()
    {
        var source = Source("blip", 0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, AudioMixer.PlayingCount);

        // Four frames reach 0.4 s of the 0.5 s clip; the fifth reaches its end, which stops the
        // source and rewinds it.
        Host.StepFrames(4, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);

        Host.Step(Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.PlayingCount);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void ALoopingClipWrapsAndPitchScalesTheClock()
    {
        var source = Source("loop", 1f);
        source.Loop = true;
        source.Pitch = 2f;
        source.Play();

        // Six frames of 0.1 s at pitch 2 advance 1.2 s, which wraps to 0.2 s in the 1 s clip.
        Host.StepFrames(6, Frame);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void PauseHoldsThePositionAndUnPauseGoesOnFromIt()
    {
        var source = Source("music", 2f);
        source.Play();
        Host.StepFrames(3, Frame);
        source.Pause();
        Host.StepFrames(5, Frame);

        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The five paused frames add nothing: the position stays at 0.3 s, and one frame after
        // UnPause it is 0.4 s.
        Assert.Equal(0.3f, source.Time, 3);

        source.UnPause();
        Host.Step(Frame);
        Assert.Equal(0.4f, source.Time, 3);
        // Resuming is not a new start, so the play count stays at 1.
        Assert.Equal(1, source.PlayCount);
    }

    [Fact]
    public void PlayRestartsAPlayingSourceAndStopRewindsIt()
    {
        var source = Source("again", 1f);
        source.Play();
        Host.StepFrames(5, Frame);
        source.Play();
        Assert.Equal(0f, source.Time);
        Assert.Equal(2, source.PlayCount);
        // Restarting reuses the source's place in the mixer, so it is not counted twice.
        Assert.Equal(1, AudioMixer.PlayingCount);

        Host.Step(Frame);
        source.Stop();
        Assert.Equal(0f, source.Time);
        Assert.Equal(0, AudioMixer.PlayingCount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClampedIntoTheUnitRange(float set, float expected)
    {
        var source = Source("v", 1f);
        source.Volume = set;
        source.Play();
        // NaN must become 0. An ordinary clamp would let it through, because its comparisons with
        // both limits are false.
        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, source.EffectiveVolume);
    }

    // Listener at the origin; the source on the x axis at the distance given, min 1, max 10.
    [Theory]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(1f, 4f, 0.25f)]
    [InlineData(1f, 10f, 0.1f)]
    [InlineData(1f, 40f, 0.1f)]
    [InlineData(0.5f, 4f, 0.625f)]
    public void PositionalSourcesFallOffWithTheDistanceToTheListener(float blend, float distance, float expectedGain)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var source = Source("step", 1f, new Vector3(distance, 0, 0));
        source.SpatialBlend = blend;
        source.MinDistance = 1f;
        source.MaxDistance = 10f;
        source.Play();
        Host.Step(Frame);

        // The gain is the minimum distance over the actual one, held between minimum and maximum:
        // 1 / 4 = 0.25 at 4, and 0.1 at both 10 and 40. The blend mixes this with full volume, so
        // 0.5 at distance 4 gives (1 + 0.25) / 2 = 0.625.
        Assert.Equal(expectedGain, source.EffectiveVolume, 4);
        // The source sits on the positive x side, so its pan equals the blend.
        Assert.Equal(blend, source.EffectivePan, 4);
    }

    [Fact]
    public void TheListenersVolumeScalesEverySourceAndAPositionalSourceWithoutListenerPlaysFlat()
    {
        AudioListener.Volume = 0.5f;
        var source = Source("far", 1f, new Vector3(100, 0, 0));
        source.SpatialBlend = 1f;
        source.Volume = 0.8f;
        source.Play();
        Host.Step(Frame);

        // 0.5 * 0.8 = 0.4. The distance of 100 takes nothing off, since the scene has no listener
        // to measure from.
        Assert.Equal(0.4f, source.EffectiveVolume, 4);
    }

    [Fact]
    public void DisablingOrDestroyingASourceStopsIt()
    {
        var first = Source("a", 5f);
        var second = Source("b", 5f);
        first.Play();
        second.Play();

        first.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(second.SceneObject);
        Host.Step(Frame);

        Assert.False(first.IsPlaying);
        // Zero covers both sources: the disabled one and the one whose object was destroyed.
        Assert.Equal(0, AudioMixer.PlayingCount);
    }

    [Fact]
    public void ASourceWithoutAClipOrOnAnInactiveObjectDoesNotPlay()
    {
        var empty = new SceneObject("empty").AddComponent<AudioSource>();
        // Play without a clip must do nothing rather than throw.
        empty.Play();
        var hidden = Source("hidden", 1f);
        hidden.SceneObject.SetActive(false);
        hidden.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(hidden.IsPlaying);
        Assert.Equal(0, AudioMixer.PlayingCount);
    }
}
