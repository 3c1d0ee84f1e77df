using System.Numerics;

namespace Engine;

/// <summary>
/// Keeps the sources that play, moves their playback on with the frame clock, ends one-shot
/// clips at their length, and sets each voice's gain and pan from its volume, its distance to
/// the listener and the master volume. The engine loop runs it once per frame after the late
/// updates. Main thread only; a frame allocates nothing.
/// </summary>
public static class AudioMixer
{
    private static readonly List<AudioSource> sm_playing = new(64);
    private static IAudioDevice sm_device = new SilentAudioDevice();

    public static IAudioDevice Device => sm_device;

    /// <summary>Sources playing now.</summary>
    public static int PlayingCount => sm_playing.Count;

    public static AudioSource GetPlaying(int index) => sm_playing[index];

    /// <summary>Sets where sound goes; hosts call it before the first frame. Sources playing on the old device are stopped.</summary>
    public static void Use(IAudioDevice device)
    {
        for (int i = sm_playing.Count - 1; i >= 0; i--)
        {
            sm_playing[i].Stop();
        }

        sm_playing.Clear();
        sm_device = device;
    }

    /// <summary>Advances every playing source by <paramref name="unscaledDelta"/> seconds and applies its gain.</summary>
    public static void Update(float unscaledDelta)
    {
        for (int i = sm_playing.Count - 1; i >= 0; i--)
        {
            var source = sm_playing[i];
            if (source.IsDestroyed || !source.IsPlaying || !source.Advance(unscaledDelta))
            {
                RemoveAt(i);
                continue;
            }

            ApplyNow(source);
        }
    }

    /// <summary>Gain in [0, 1] and pan in [−1, 1] of a source as the listener hears it now.</summary>
    public static void Hear(AudioSource source, out float gain, out float pan)
    {
        gain = source.Volume * AudioListener.Volume;
        pan = 0f;
        var listener = AudioListener.Current;
        if (source.SpatialBlend <= 0f || !EngineObject.Alive(listener))
        {
            return;
        }

        var offset = source.Transform.Position - listener.Transform.Position;
        float distance = offset.Length();
        float clamped = Math.Clamp(distance, source.MinDistance, source.MaxDistance);
        float attenuation = source.MinDistance / clamped;
        gain *= 1f + (attenuation - 1f) * source.SpatialBlend;
        if (distance > 1e-4f)
        {
            var right = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
            pan = Math.Clamp(Vector3.Dot(offset, right) / distance, -1f, 1f) * source.SpatialBlend;
        }
    }

    /// <summary>Hands the source's gain and pan as heard now to the device.</summary>
    internal static void ApplyNow(AudioSource source)
    {
        Hear(source, out float gain, out float pan);
        source.EffectiveVolume = gain;
        source.EffectivePan = pan;
        sm_device.Apply(source, gain, source.Pitch, pan);
    }

    internal static void Add(AudioSource source)
    {
        if (!sm_playing.Contains(source))
        {
            sm_playing.Add(source);
        }
    }

    internal static void Remove(AudioSource source)
    {
        int index = sm_playing.IndexOf(source);
        if (index >= 0)
        {
            RemoveAt(index);
        }
    }

    /// <summary>Forgets every source and goes back to the silent device; tests call it between cases.</summary>
    public static void ResetForTests()
    {
        sm_playing.Clear();
        sm_device = new SilentAudioDevice();
        AudioListener.ResetForTests();
    }

    private static void RemoveAt(int index)
    {
        // Order does not matter: the last entry takes the freed slot.
        int last = sm_playing.Count - 1;
        sm_playing[index] = sm_playing[last];
        sm_playing.RemoveAt(last);
    }
}
