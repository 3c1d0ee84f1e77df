using Engine;

/// <summary>
/// All sound of the client: short UI sounds by numeric id, one looping music track and one
/// looping ambience track with timed fades, and positional actor sounds identified by handles.
/// Audio sources are components kept for re-use; finished sounds are swept ten times a second.
/// The mute switches and volumes live here, in memory; where the game keeps them is its affair.
/// </summary>
public sealed partial class AudioManager : MonoSingleton<AudioManager>
{
    private const float SweepInterval = 0.1f;

    /// <summary>An idle queue holding more than this many sources destroys the next one returned to it.</summary>
    private const int mMaxFreeCount = 5;

    private readonly Dictionary<int, string> mAudioPaths = new(50);
    private readonly Queue<AudioSource> mFreeUIAudioSource = new(6);
    private readonly Dictionary<int, AudioSource> mPlayingUIAudioSources = new(6);
    private readonly Dictionary<int, AudioSource> mPlayingActorAudioSource = new(12);
    private readonly Dictionary<int, Queue<AudioSource>> mFreeActorAudioSource = new(12);

    private SceneObject? mAudioObj;
    private float mTimer;
    internal int mIDGenerator;
    private uint mMuteFlag;

    /// <summary>The scene object "AudioSources" below the manager, which carries its own sources.</summary>
    public SceneObject? AudioSourcesObject => mAudioObj;

    public float EffectVolume { get; private set; } = 1f;

    public float MusicVolume { get; private set; } = 1f;

    public float VoiceVolume { get; private set; } = 1f;

    /// <summary>Idle UI sources waiting for re-use.</summary>
    public int FreeUIAudioSourceCount => mFreeUIAudioSource.Count;

    /// <summary>UI sound ids bound to a source until the sweep after they end.</summary>
    public int PlayingUISoundCount => mPlayingUIAudioSources.Count;

    public int PlayingActorSoundCount => mPlayingActorAudioSource.Count;

    /// <summary>Idle actor sources kept for the scene object of <paramref name="instanceID"/> (0: "AudioSources").</summary>
    public int FreeActorAudioSourceCount(int instanceID) =>
        mFreeActorAudioSource.TryGetValue(instanceID, out var queue) ? queue.Count : 0;

    /// <summary>The source playing a UI id, or none.</summary>
    public AudioSource? GetUIAudioSource(int audioID) =>
        mPlayingUIAudioSources.TryGetValue(audioID, out var source) ? source : null;

    /// <summary>The source of an actor handle, or none.</summary>
    public AudioSource? GetActorAudioSource(int handleID) =>
        mPlayingActorAudioSource.TryGetValue(handleID, out var source) ? source : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        mAudioObj = new SceneObject("AudioSources");
        mAudioObj.Transform.SetParent(Transform);
        var camera = UIManager.HasInstance() ? UIManager.Instance!.UICamera : null;
        if (EngineObject.Alive(camera) && camera.GetComponent<AudioListener>() is null)
        {
            camera.AddComponent<AudioListener>();
        }

        mBGM = new Track("Audio/bgm/", mAudioObj.AddComponent<AudioSource>());
        mAMB = new Track("Audio/amb/", mAudioObj.AddComponent<AudioSource>());
        mFreeUIAudioSource.Enqueue(mAudioObj.AddComponent<AudioSource>());
    }

    protected override void OnUpdate()
    {
        mTimer += Time.UnscaledDeltaTime;
        if (mTimer > SweepInterval)
        {
            mTimer = 0f;
            Sweep();
        }
    }

    public bool HasMuteFlag(EAudioMuteFlag flag) => (mMuteFlag & (uint)flag) != 0;

    public void AddMuteFlag(EAudioMuteFlag flag) => mMuteFlag |= (uint)flag;

    public void RemoveMuteFlag(EAudioMuteFlag flag) => mMuteFlag &= ~(uint)flag;

    /// <summary>Mutes UI and actor sounds started from now on; those playing go on.</summary>
    public void MuteEffect(bool mute) => SetMuteFlag(EAudioMuteFlag.EAMF_Effect, mute);

    public void MuteVoice(bool mute) => SetMuteFlag(EAudioMuteFlag.EAMF_Voice, mute);

    /// <summary>Muting fades both tracks out over 0.2 s; unmuting fades the last requested ones in over 0.5 s.</summary>
    public void MuteMusic(bool mute)
    {
        if (HasMuteFlag(EAudioMuteFlag.EAMF_Music) == mute)
        {
            return;
        }

        if (mute)
        {
            AddMuteFlag(EAudioMuteFlag.EAMF_Music);
            StopMusic(0.2f);
            StopAMB(0.2f);
        }
        else
        {
            RemoveMuteFlag(EAudioMuteFlag.EAMF_Music);
            PlayMusic(mBGM.Name, 0.5f);
            PlayAMB(mAMB.Name, 0.5f);
        }
    }

    /// <summary>Applies to sounds started afterwards.</summary>
    public void SetEffectVolume(float v) => EffectVolume = Clamp01(v);

    public void SetVoiceVolume(float v) => VoiceVolume = Clamp01(v);

    /// <summary>Sets both tracks at once; a running fade scales its next step by the new value.</summary>
    public void SetMusicVolume(float v)
    {
        MusicVolume = Clamp01(v);
        SetVolume(mBGM.Source, MusicVolume);
        SetVolume(mAMB.Source, MusicVolume);
    }

    private static void SetVolume(AudioSource source, float volume)
    {
        if (EngineObject.Alive(source))
        {
            source.Volume = volume;
        }
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void SetMuteFlag(EAudioMuteFlag flag, bool set)
    {
        if (set)
        {
            AddMuteFlag(flag);
        }
        else
        {
            RemoveMuteFlag(flag);
        }
    }

    /// <summary>
    /// Gives an idle source back to a queue, or destroys it when the queue already holds more
    /// than <see cref="mMaxFreeCount"/> sources.
    /// </summary>
    private static void ReturnToQueue(Queue<AudioSource> queue, AudioSource source)
    {
        if (queue.Count > mMaxFreeCount)
        {
            Util.Destroy(source);
            return;
        }

        queue.Enqueue(source);
    }

    private void Sweep()
    {
        List<int>? finished = null;
        foreach (var entry in mPlayingUIAudioSources)
        {
            var source = entry.Value;
            if (EngineObject.Alive(source) && source.IsPlaying)
            {
                continue;
            }

            if (EngineObject.Alive(source))
            {
                source.Clip = null;
                ReturnToQueue(mFreeUIAudioSource, source);
            }

            (finished ??= ListPool<int>.Get()).Add(entry.Key);
        }

        RemoveKeys(mPlayingUIAudioSources, finished);
        foreach (var entry in mPlayingActorAudioSource)
        {
            var source = entry.Value;
            if (EngineObject.Alive(source) && source.IsPlaying)
            {
                continue;
            }

            if (EngineObject.Alive(source))
            {
                GiveBackActorSource(source);
            }

            (finished ??= ListPool<int>.Get()).Add(entry.Key);
        }

        RemoveKeys(mPlayingActorAudioSource, finished);
        if (finished is not null)
        {
            ListPool<int>.Release(finished);
        }
    }

    /// <summary>Removes the collected keys from the map and empties the list for the next step.</summary>
    private static void RemoveKeys(Dictionary<int, AudioSource> map, List<int>? keys)
    {
        if (keys is null)
        {
            return;
        }

        for (int i = 0; i < keys.Count; i++)
        {
            map.Remove(keys[i]);
        }

        keys.Clear();
    }
}
