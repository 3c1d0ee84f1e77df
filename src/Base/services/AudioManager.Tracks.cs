using System.Collections;
using Engine;

/// <summary>
/// Music and ambience: one looping track each, on its own source, faded out and in on the game
/// clock. A track's state is 0 idle, 1 fading out, 2 waiting for its clip, 3 fading in, 4 playing.
/// </summary>
public sealed partial class AudioManager
{
    public const int TrackIdle = 0;
    public const int TrackFadingOut = 1;
    public const int TrackLoading = 2;
    public const int TrackFadingIn = 3;
    public const int TrackPlaying = 4;

    private Track mBGM = null!;
    private Track mAMB = null!;

    public string mBGMName => mBGM.Name;

    public int mBGMState => mBGM.State;

    public AudioSource mBGMAudioSource => mBGM.Source;

    public bool mBGMClosing => mBGM.Closing;

    public string mAMBName => mAMB.Name;

    public int mAMBState => mAMB.State;

    public AudioSource mAMBAudioSource => mAMB.Source;

    public bool mAMBClosing => mAMB.Closing;

    /// <summary>True while either track has a routine running (fading, or waiting for its clip).</summary>
    public bool IsMusicFading() => mBGM.Routine is not null || mAMB.Routine is not null;

    /// <summary>Plays the music track "Audio/bgm/" + name, fading out what plays first. The name is kept while muted.</summary>
    public void PlayMusic(string name, float fadeTime) => Play(mBGM, name, fadeTime);

    public void StopMusic(float fadeTime) => Stop(mBGM, fadeTime);

    /// <summary>Plays the ambience track "Audio/amb/" + name, as <see cref="PlayMusic"/> does.</summary>
    public void PlayAMB(string name, float fadeTime) => Play(mAMB, name, fadeTime);

    public void StopAMB(float fadeTime) => Stop(mAMB, fadeTime);

    private void Play(Track track, string name, float fadeTime)
    {
        track.Name = name ?? string.Empty;
        if (HasMuteFlag(EAudioMuteFlag.EAMF_Music))
        {
            return;
        }

        StopTrackRoutine(track);
        track.State = TrackIdle;
        if (track.Source.IsPlaying)
        {
            track.Routine = StartRoutine(FadeOut(track, fadeTime, fadeIn: true));
        }
        else if (track.Name.Length > 0)
        {
            track.State = TrackLoading;
            track.Routine = StartRoutine(FadeIn(track, fadeTime));
        }
    }

    private void Stop(Track track, float fadeTime)
    {
        if (track.Closing)
        {
            return;
        }

        StopTrackRoutine(track);
        if (track.State == TrackPlaying)
        {
            track.Closing = true;
            track.Routine = StartRoutine(FadeOut(track, fadeTime, fadeIn: false));
            return;
        }

        track.Source.Clip = null;
        track.State = TrackIdle;
    }

    private void StopTrackRoutine(Track track)
    {
        if (track.Routine is not null)
        {
            StopRoutine(track.Routine);
            track.Routine = null;
        }
    }

    private IEnumerator FadeOut(Track track, float fadeTime, bool fadeIn)
    {
        track.State = TrackFadingOut;
        float start = Time.TimeSinceStart;
        while (Time.TimeSinceStart <= start + fadeTime)
        {
            yield return null;
            track.Source.Volume = (1f - Progress(start, fadeTime)) * MusicVolume;
        }

        track.Source.Volume = 0f;
        track.Closing = false;
        if (fadeIn && track.Name.Length > 0)
        {
            track.State = TrackLoading;
            track.Routine = StartRoutine(FadeIn(track, fadeTime));
            yield break;
        }

        track.Source.Clip = null;
        track.State = TrackIdle;
        track.Routine = null;
    }

    private IEnumerator FadeIn(Track track, float fadeTime)
    {
        track.Source.Clip = null;
        string path = track.Prefix + track.Name;
        ResLoadManager.Instance.LoadAsync(path, typeof(AudioClip), asset => OnTrackLoaded(track, path, asset), ResEntity.CachePolicy.General);
        yield return null;
        while (track.Source.Clip is null)
        {
            yield return null;
        }

        track.State = TrackFadingIn;
        float start = Time.TimeSinceStart;
        while (Time.TimeSinceStart <= start + fadeTime)
        {
            yield return null;
            track.Source.Volume = Progress(start, fadeTime) * MusicVolume;
        }

        track.Source.Volume = MusicVolume;
        track.Routine = null;
        track.State = TrackPlaying;
    }

    /// <summary>
    /// Only a track waiting for this very clip takes it: a clip arriving in another state, or
    /// one requested for a name played before the current one, is ignored.
    /// </summary>
    private static void OnTrackLoaded(Track track, string path, EngineObject? asset)
    {
        if (track.State != TrackLoading || !EngineObject.Alive(track.Source) || path != track.Prefix + track.Name)
        {
            return;
        }

        track.Source.Clip = asset as AudioClip;
        track.Source.Loop = true;
        track.Source.Volume = 0f;
        track.Source.Play();
    }

    /// <summary>How far a fade has come, 0 to 1; a fade of no length is done at once.</summary>
    private static float Progress(float start, float fadeTime) =>
        fadeTime <= 0f ? 1f : Math.Clamp((Time.TimeSinceStart - start) / fadeTime, 0f, 1f);

    /// <summary>One of the two looping tracks and what its fades need.</summary>
    private sealed class Track(string prefix, AudioSource source)
    {
        public readonly string Prefix = prefix;
        public readonly AudioSource Source = source;
        public string Name = string.Empty;
        public int State;
        public Routine? Routine;
        public bool Closing;
    }
}
