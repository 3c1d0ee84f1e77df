using Engine;

/// <summary>UI sounds: one voice per id, paths registered by the game code, sources from the idle queue.</summary>
public sealed partial class AudioManager
{
    /// <summary>Registers the resource path of a UI sound; an id registered twice throws an argument error and keeps its first path.</summary>
    public void AddAudioPath(int audioID, string audioPath) => mAudioPaths.Add(audioID, audioPath);

    /// <summary>Plays a UI sound; an id still sounding restarts from the beginning instead of overlapping.</summary>
    public void PlayUISound(int audioID)
    {
        if (HasMuteFlag(EAudioMuteFlag.EAMF_Effect))
        {
            return;
        }

        if (mPlayingUIAudioSources.TryGetValue(audioID, out var playing) && EngineObject.Alive(playing))
        {
            playing.Play();
            return;
        }

        if (!mAudioPaths.TryGetValue(audioID, out string? path) || string.IsNullOrEmpty(path))
        {
            NDebug.LogErrorFormat("get audio path error, id = {0}", audioID);
            return;
        }

        var clip = ResLoadManager.Instance.Load<AudioClip>(path, ResEntity.CachePolicy.General);
        if (clip is null)
        {
            NDebug.LogErrorFormat("Load AudioClip error, id = {0}, path = {1}", audioID, path);
            return;
        }

        var source = mFreeUIAudioSource.Count > 0 ? mFreeUIAudioSource.Dequeue() : AddSource(mAudioObj);
        if (!EngineObject.Alive(source))
        {
            NDebug.LogErrorFormat("get AudioSource error, id = {0}, path = {1}", audioID, path);
            return;
        }

        source.Clip = clip;
        source.Volume = EffectVolume;
        source.Play();
        mPlayingUIAudioSources[audioID] = source;
    }

    /// <summary>Stops the id's sound; the sweep gives its source back.</summary>
    public void StopUISound(int audioID)
    {
        if (mPlayingUIAudioSources.TryGetValue(audioID, out var source) && EngineObject.Alive(source) && source.IsPlaying)
        {
            source.Stop();
        }
    }

    public void StopAllUISound()
    {
        foreach (var entry in mPlayingUIAudioSources)
        {
            if (EngineObject.Alive(entry.Value) && entry.Value.IsPlaying)
            {
                entry.Value.Stop();
            }
        }
    }

    /// <summary>A new source on <paramref name="owner"/>; none when the object is gone.</summary>
    private static AudioSource? AddSource(SceneObject? owner) =>
        EngineObject.Alive(owner) && !owner.IsDestroyPending ? owner.AddComponent<AudioSource>() : null;
}
