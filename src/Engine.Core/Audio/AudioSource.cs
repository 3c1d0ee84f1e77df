namespace Engine;

/// <summary>
/// Plays one clip at a time from a scene object: play, pause, stop, loop, volume, pitch and
/// a read-and-set playback time. With a spatial blend above 0 the source is positional: its
/// gain falls with the distance to the <see cref="AudioListener"/> (full inside
/// <see cref="MinDistance"/>, then min/distance, held from <see cref="MaxDistance"/> on) and it
/// pans towards the side it is on. Playback advances with the unscaled frame clock through the
/// <see cref="AudioMixer"/>; disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? mClip;
    private float mVolume = 1f;
    private float mPitch = 1f;
    private float mSpatialBlend;
    private float mMinDistance = 1f;
    private float mMaxDistance = 500f;
    private float mTime;

    /// <summary>Changing the clip stops the source.</summary>
    public AudioClip? Clip
    {
        get => mClip;
        set
        {
            if (ReferenceEquals(mClip, value))
            {
                return;
            }

            Stop();
            mClip = value;
        }
    }

    public bool Loop { get; set; }

    /// <summary>In [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => mVolume;
        set => mVolume = Clamp01(value);
    }

    /// <summary>Playback speed, 0 (stands still) to 3.</summary>
    public float Pitch
    {
        get => mPitch;
        set => mPitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
    }

    /// <summary>0 plays flat (a UI sound, music), 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => mSpatialBlend;
        set => mSpatialBlend = Clamp01(value);
    }

    public float MinDistance
    {
        get => mMinDistance;
        set => mMinDistance = float.IsNaN(value) ? 1f : Math.Max(0.01f, value);
    }

    public float MaxDistance
    {
        get => mMaxDistance;
        set => mMaxDistance = float.IsNaN(value) ? 500f : Math.Max(mMinDistance, value);
    }

    /// <summary>Seconds into the clip; setting it moves a playing source there.</summary>
    public float Time
    {
        get => mTime;
        set
        {
            float length = mClip?.Length ?? 0f;
            mTime = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, length);
            if (IsPlaying && mClip is not null)
            {
                AudioMixer.Device.Start(this, mClip, mTime);
            }
        }
    }

    /// <summary>Started and neither paused nor ended.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>The gain the mixer applied last: volume × distance attenuation × the listener's volume.</summary>
    public float EffectiveVolume { get; internal set; }

    /// <summary>The pan the mixer applied last, −1 (left) to 1 (right).</summary>
    public float EffectivePan { get; internal set; }

    /// <summary>How many times the source has started playing.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Whatever the audio device keeps for this source.</summary>
    public object? DeviceVoice { get; set; }

    /// <summary>Plays the clip from the beginning, restarting it when it already plays. Nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (mClip is null || !EngineObject.Alive(mClip) || IsDestroyed || !IsActiveAndEnabled)
        {
            return;
        }

        mTime = 0f;
        IsPaused = false;
        if (!AudioMixer.Device.Start(this, mClip, 0f))
        {
            IsPlaying = false;
            return;
        }

        IsPlaying = true;
        PlayCount++;
        AudioMixer.Add(this);
        AudioMixer.ApplyNow(this);
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        mTime = 0f;
        IsPaused = false;
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        AudioMixer.Remove(this);
        AudioMixer.Device.Stop(this);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = true;
        AudioMixer.Remove(this);
        AudioMixer.Device.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused || mClip is null || !IsActiveAndEnabled)
        {
            return;
        }

        IsPaused = false;
        IsPlaying = true;
        AudioMixer.Add(this);
        AudioMixer.Device.Resume(this);
        AudioMixer.ApplyNow(this);
    }

    /// <summary>Moves playback on by <paramref name="seconds"/> of the clock; false when a one-shot clip has ended.</summary>
    internal bool Advance(float seconds)
    {
        float length = mClip?.Length ?? 0f;
        mTime += seconds * mPitch;
        if (mTime < length)
        {
            return true;
        }

        if (Loop && length > 0f)
        {
            mTime %= length;
            return true;
        }

        mTime = 0f;
        IsPlaying = false;
        AudioMixer.Device.Stop(this);
        return false;
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        AudioMixer.Device.Release(this);
        DeviceVoice = null;
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
