using Engine;

/// <summary>Actor sounds: played on the actor's own scene object (positional) or on "AudioSources", identified by handles.</summary>
public sealed partial class AudioManager
{
    /// <summary>
    /// Plays "Audio/" + name on <paramref name="obj"/> (fully positional) or, without an object,
    /// flat on "AudioSources". Returns a handle, never 0; 0 on failure. The pitch follows the
    /// game's time scale.
    /// </summary>
    public int PlayActorSound(string name, out float duration, SceneObject? obj)
    {
        duration = 0f;
        if (HasMuteFlag(EAudioMuteFlag.EAMF_Effect))
        {
            return 0;
        }

        int key = obj?.InstanceId ?? 0;
        var source = TakeIdleActorSource(key) ?? AddSource(obj ?? mAudioObj);
        if (source is null)
        {
            NDebug.LogErrorFormat("AudioSource == null, name = {0}", name);
            return 0;
        }

        var clip = ResLoadManager.Instance.Load<AudioClip>("Audio/" + name, ResEntity.CachePolicy.General);
        if (clip is null)
        {
            NDebug.LogErrorFormat("Load AudioClip error, path = {0}", name);
            // Kept for the next sound rather than left on the object unused.
            GiveBackActorSource(source);
            return 0;
        }

        source.Clip = clip;
        source.Volume = EffectVolume;
        source.Pitch = Time.TimeScale;
        source.SpatialBlend = key != 0 ? 1f : 0f;
        source.Play();

        mIDGenerator = unchecked(mIDGenerator + (mIDGenerator == -1 ? 2 : 1));
        mPlayingActorAudioSource[mIDGenerator] = source;
        duration = clip.Length;
        return mIDGenerator;
    }

    public void StopActorSound(int handleID)
    {
        if (!mPlayingActorAudioSource.Remove(handleID, out var source) || !EngineObject.Alive(source))
        {
            return;
        }

        source.Stop();
        GiveBackActorSource(source);
    }

    /// <summary>Forgets the idle sources kept for a scene object; the game code calls it when the object goes away.</summary>
    public void RemoveActorAudioSources(int instanceID) => mFreeActorAudioSource.Remove(instanceID);

    private AudioSource? TakeIdleActorSource(int key)
    {
        if (!mFreeActorAudioSource.TryGetValue(key, out var queue))
        {
            return null;
        }

        // Sources destroyed with their object behind the manager's back are skipped.
        while (queue.Count > 0)
        {
            var source = queue.Dequeue();
            if (EngineObject.Alive(source))
            {
                return source;
            }
        }

        return null;
    }

    private void GiveBackActorSource(AudioSource source)
    {
        source.Clip = null;
        var owner = source.SceneObject;
        int key = ReferenceEquals(owner, mAudioObj) ? 0 : owner.InstanceId;
        if (!mFreeActorAudioSource.TryGetValue(key, out var queue))
        {
            queue = new Queue<AudioSource>(4);
            mFreeActorAudioSource.Add(key, queue);
        }

        ReturnToQueue(queue, source);
    }
}
