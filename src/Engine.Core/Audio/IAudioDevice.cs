namespace Engine;

/// <summary>
/// Where sound goes: the desktop's sound card, or nowhere on the headless host. The mixer owns
/// playback state and timing and tells the device what to start, stop and how loud each voice
/// is every frame; a device that cannot play (no sound card) ignores every call.
/// </summary>
public interface IAudioDevice
{
    /// <summary>True when sound can actually be heard.</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="source"/>'s clip from <paramref name="offsetSeconds"/>; false when the device could not.</summary>
    bool Start(AudioSource source, AudioClip clip, float offsetSeconds);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Applies the frame's gain in [0, 1], pitch and pan in [-1, 1] to a voice that is playing.</summary>
    void Apply(AudioSource source, float gain, float pitch, float pan);

    /// <summary>The source goes away: whatever the device keeps for it is freed.</summary>
    void Release(AudioSource source);

    /// <summary>The clip goes away: its decoded samples are freed.</summary>
    void ReleaseClip(AudioClip clip);
}

/// <summary>A device that renders nothing: the headless host's, and a machine's without a sound card.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public bool Start(AudioSource source, AudioClip clip, float offsetSeconds) => true;

    public void Stop(AudioSource source)
    {
    }

    public void Pause(AudioSource source)
    {
    }

    public void Resume(AudioSource source)
    {
    }

    public void Apply(AudioSource source, float gain, float pitch, float pan)
    {
    }

    public void Release(AudioSource source)
    {
    }

    public void ReleaseClip(AudioClip clip)
    {
    }
}
