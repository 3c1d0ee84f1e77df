using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound card through raylib's audio device. A clip is decoded once into a sound (raylib
/// decodes WAV and Ogg Vorbis itself); each source plays an alias of it, so sources share the
/// samples. When the device cannot open (no sound card), <see cref="IsReady"/> is false and
/// every call does nothing: the mixer keeps time all the same.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<Voice> mVoices = new();
    private readonly List<AudioClip> mClips = new();
    private bool mOpen;

    private RaylibAudioDevice(bool open) => mOpen = open;

    public bool IsReady => mOpen;

    private static long sm_mixedFrames;
    private static float sm_peak;

    /// <summary>Voices started on the card since the device opened.</summary>
    public int VoicesStarted { get; private set; }

    /// <summary>Frames the card's mixer has produced since the device opened: proof that the output runs.</summary>
    public long MixedFrames => Interlocked.Read(ref sm_mixedFrames);

    /// <summary>The loudest sample the card's mixer has produced since <see cref="ResetPeak"/>: proof that sound went out.</summary>
    public float PeakLevel => Volatile.Read(ref sm_peak);

    public void ResetPeak() => Volatile.Write(ref sm_peak, 0f);

    /// <summary>Opens the default output; logs one warning and stays silent when there is none.</summary>
    public static RaylibAudioDevice Open()
    {
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            EngineLog.Info("No audio device: the client runs without sound.");
        }
        else
        {
            Interlocked.Exchange(ref sm_mixedFrames, 0);
            Volatile.Write(ref sm_peak, 0f);
            unsafe
            {
                Raylib.AttachAudioMixedProcessor(&OnMixed);
            }
        }

        return new RaylibAudioDevice(ready);
    }

    /// <summary>Whether the card is playing this source's voice now.</summary>
    public bool IsVoicePlaying(AudioSource source) =>
        mOpen && source.DeviceVoice is Voice voice && voice.HasSound && Raylib.IsSoundPlaying(voice.Sound);

    public bool Start(AudioSource source, AudioClip clip, float offsetSeconds)
    {
        if (!mOpen)
        {
            return true;
        }

        if (!TryGetSound(clip, out var baseSound))
        {
            return false;
        }

        var voice = VoiceOf(source);
        if (!voice.HasSound || !ReferenceEquals(voice.Clip, clip))
        {
            voice.Unload();
            voice.Sound = Raylib.LoadSoundAlias(baseSound);
            voice.Clip = clip;
            voice.HasSound = true;
        }

        // A sound alias starts from its beginning; an offset is honoured by the mixer's clock only.
        // The gain is set before the voice starts: the card's thread may mix it at once.
        Raylib.StopSound(voice.Sound);
        AudioMixer.Hear(source, out float gain, out float pan);
        SetVoice(voice, gain, source.Pitch, pan);
        Raylib.PlaySound(voice.Sound);
        VoicesStarted++;
        return true;
    }

    public void Stop(AudioSource source)
    {
        if (mOpen && source.DeviceVoice is Voice { HasSound: true } voice)
        {
            Raylib.StopSound(voice.Sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (mOpen && source.DeviceVoice is Voice { HasSound: true } voice)
        {
            Raylib.PauseSound(voice.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (mOpen && source.DeviceVoice is Voice { HasSound: true } voice)
        {
            Raylib.ResumeSound(voice.Sound);
        }
    }

    public void Apply(AudioSource source, float gain, float pitch, float pan)
    {
        if (!mOpen || source.DeviceVoice is not Voice { HasSound: true } voice)
        {
            return;
        }

        SetVoice(voice, gain, pitch, pan);
        if (source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
    }

    public void Release(AudioSource source)
    {
        if (source.DeviceVoice is Voice voice)
        {
            if (mOpen)
            {
                voice.Unload();
            }

            mVoices.Remove(voice);
            source.DeviceVoice = null;
        }
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (!mOpen || clip.NativeHandle is not ClipSound held)
        {
            return;
        }

        // Aliases of the clip must go before the sound they point into.
        foreach (var voice in mVoices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                voice.Unload();
            }
        }

        Raylib.UnloadSound(held.Sound);
        clip.NativeHandle = null;
        mClips.Remove(clip);
    }

    public void Dispose()
    {
        if (!mOpen)
        {
            return;
        }

        foreach (var voice in mVoices)
        {
            voice.Unload();
        }

        foreach (var clip in mClips)
        {
            if (clip.NativeHandle is ClipSound held)
            {
                Raylib.UnloadSound(held.Sound);
                clip.NativeHandle = null;
            }
        }

        mVoices.Clear();
        mClips.Clear();
        unsafe
        {
            Raylib.DetachAudioMixedProcessor(&OnMixed);
        }

        Raylib.CloseAudioDevice();
        mOpen = false;
    }

    private static void SetVoice(Voice voice, float gain, float pitch, float pan)
    {
        Raylib.SetSoundVolume(voice.Sound, gain);
        Raylib.SetSoundPitch(voice.Sound, pitch <= 0f ? 0.01f : pitch);
        // raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
        Raylib.SetSoundPan(voice.Sound, 0.5f - pan * 0.5f);
    }

    private Voice VoiceOf(AudioSource source)
    {
        if (source.DeviceVoice is Voice voice)
        {
            return voice;
        }

        voice = new Voice();
        source.DeviceVoice = voice;
        mVoices.Add(voice);
        return voice;
    }

    private unsafe bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (clip.NativeHandle is ClipSound held)
        {
            sound = held.Sound;
            return true;
        }

        sound = default;
        byte[] type = clip.Format == AudioFormat.Ogg ? ".ogg\0"u8.ToArray() : ".wav\0"u8.ToArray();
        Wave wave;
        fixed (byte* typePtr = type)
        fixed (byte* data = clip.Bytes)
        {
            wave = Raylib.LoadWaveFromMemory((sbyte*)typePtr, data, clip.Bytes.Length);
        }

        if (!Raylib.IsWaveValid(wave))
        {
            EngineLog.Error("The audio clip could not be decoded: " + clip.Name);
            return false;
        }

        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            EngineLog.Error("The audio clip could not be loaded onto the device: " + clip.Name);
            return false;
        }

        clip.NativeHandle = new ClipSound(sound);
        mClips.Add(clip);
        return true;
    }

    /// <summary>Runs on the card's thread with every mixed buffer (interleaved float stereo).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMixed(void* buffer, uint frames)
    {
        var samples = new ReadOnlySpan<float>(buffer, (int)frames * 2);
        float peak = Volatile.Read(ref sm_peak);
        foreach (float sample in samples)
        {
            float level = Math.Abs(sample);
            if (level > peak)
            {
                peak = level;
            }
        }

        Volatile.Write(ref sm_peak, peak);
        Interlocked.Add(ref sm_mixedFrames, frames);
    }

    private sealed record ClipSound(Sound Sound);

    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public bool HasSound;

        public void Unload()
        {
            if (HasSound)
            {
                Raylib.StopSound(Sound);
                Raylib.UnloadSoundAlias(Sound);
                HasSound = false;
                Clip = null;
            }
        }
    }
}
