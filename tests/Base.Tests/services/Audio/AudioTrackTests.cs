/*
 * Follows the music and ambience tracks through loading, fading in, playing, fading out and idle.
 * The constructor puts the three clips into the cache so that loads answer at once, and sets the
 * music volume to 0.8, the level a full fade reaches. Tests step the clock in quarter seconds with
 * Frames and compare the state and volume from Music with values worked out beforehand. PlayToFull
 * is the shared start for cases that need a track already playing.
 */
using Engine;

namespace Assets.Tests;

/// <summary>Music and ambience: fade volumes at known times and the track states, on a controlled clock.</summary>
public sealed class AudioTrackTests : AudioFixture
{
    private const float Frame = 0.25f;

    public AudioTrackTests()
    {
        Preload("Audio/bgm/title");
        Preload("Audio/bgm/lobby");
        Preload("Audio/amb/wind");
        Audio.SetMusicVolume(0.8f);
    }

    private (int State, float Volume) Music => (Audio.mBGMState, Audio.mBGMAudioSource.Volume);

    private void Frames(int count) => Host.StepFrames(count, Frame);

    /// <summary>
    /// Allows a small volume tolerance for float rounding and names the moment in the failure
    /// message, since one test checks several steps.
    /// </summary>
    private void AssertTrack((int State, float Volume) expected, (int State, float Volume) actual, string when)
    {
        Assert.True(expected.State == actual.State && Math.Abs(expected.Volume - actual.Volume) < 1e-4f, when + ": expected " + expected + ", got " + actual);
    }

    [Fact]
    public void PlayMusicFadesInOverItsTimeScaledByTheMusicVolume()
    {
        Frames(1);
        Audio.PlayMusic("title", 1f);
        AssertTrack((AudioManager.TrackLoading, 0f), Music, "at once");
        Assert.True(Audio.mBGMAudioSource.IsPlaying);
        Assert.True(Audio.mBGMAudioSource.Loop);
        Assert.Equal("title", Audio.mBGMAudioSource.Clip!.Name.Split('/')[^1]);

        (int, float)[] expected =
        [
            (AudioManager.TrackFadingIn, 0f),
            (AudioManager.TrackFadingIn, 0.2f),
            (AudioManager.TrackFadingIn, 0.4f),
            (AudioManager.TrackFadingIn, 0.6f),
            (AudioManager.TrackFadingIn, 0.8f),
            (AudioManager.TrackPlaying, 0.8f),
        ];
        // The first frame only turns loading into fading in, at volume 0. Each later one adds 0.25
        // s of a 1 s fade, so 0.8 * 0.25 = 0.2. Full volume is reached while still fading, and the
        // state changes one frame later.
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Audio.IsMusicFading());
            Frames(1);
            AssertTrack(expected[i], Music, "frame " + (i + 1));
        }

        Assert.False(Audio.IsMusicFading());
    }

    [Fact]
    public void StopMusicFadesOutAndASecondStopDuringTheFadeIsIgnored()
    {
        PlayToFull();
        Audio.StopMusic(1f);
        Assert.True(Audio.mBGMClosing);
        AssertTrack((AudioManager.TrackFadingOut, 0.8f), Music, "at once");

        Frames(1);
        AssertTrack((AudioManager.TrackFadingOut, 0.6f), Music, "after 0.25 s");
        // This must not restart the fade; the next step continues the first one and lands on 0.8 *
        // 0.5 = 0.4.
        Audio.StopMusic(1f);
        Frames(1);
        AssertTrack((AudioManager.TrackFadingOut, 0.4f), Music, "after 0.5 s, stopped twice");
        Frames(2);
        AssertTrack((AudioManager.TrackFadingOut, 0f), Music, "after 1 s");
        // The volume is already 0, but it takes one more step past the fade time to go idle and
        // release the clip.
        Frames(1);
        AssertTrack((AudioManager.TrackIdle, 0f), Music, "after 1.25 s");
        Assert.Null(Audio.mBGMAudioSource.Clip);
        Assert.False(Audio.mBGMClosing);
        Assert.False(Audio.IsMusicFading());
    }

    [Fact]
    public void PlayingAnotherTrackFadesOutThenLoadsAndFadesTheNewOneIn()
    {
        PlayToFull();
        Audio.PlayMusic("lobby", 0.5f);
        var states = new List<(int, float)>();
        // The 0.5 s fade-out takes two frames, 0.4 then 0. The third frame starts loading, the
        // fourth begins the fade-in at 0, the next two give 0.4 and 0.8, and the seventh reaches
        // playing.
        for (int i = 0; i < 7; i++)
        {
            Frames(1);
            states.Add(Music);
        }

        // The fade-out ends on the first step past its time, and the fade-in starts there.
        Assert.Equal(
            [(1, 0.4f), (1, 0f), (2, 0f), (3, 0f), (3, 0.4f), (3, 0.8f), (4, 0.8f)],
            states.Select(s => (s.Item1, MathF.Round(s.Item2, 4))).ToArray());
        Assert.EndsWith("lobby", Audio.mBGMAudioSource.Clip!.Name);
        Assert.Equal("lobby", Audio.mBGMName);
    }

    [Fact]
    public void StopMusicWhileTheTrackIsStillFadingInCutsItAtOnce()
    {
        Audio.PlayMusic("title", 1f);
        Frames(2);
        Assert.Equal(AudioManager.TrackFadingIn, Audio.mBGMState);

        // The fade time has no effect here: a track that is still fading in goes idle within the
        // call.
        Audio.StopMusic(1f);

        Assert.Equal(AudioManager.TrackIdle, Audio.mBGMState);
        Assert.Null(Audio.mBGMAudioSource.Clip);
        Assert.False(Audio.mBGMAudioSource.IsPlaying);
        Assert.False(Audio.IsMusicFading());
    }

    [Fact]
    public void MutingMusicFadesBothTracksOutAndUnmutingFadesTheLastRequestedOnesIn()
    {
        PlayToFull();
        Audio.PlayAMB("wind", 0f);
        Frames(2);
        Assert.Equal(AudioManager.TrackPlaying, Audio.mAMBState);

        Audio.MuteMusic(true);
        Assert.True(Audio.mAMBClosing);
        Frames(2);
        Assert.Equal((AudioManager.TrackIdle, AudioManager.TrackIdle), (Audio.mBGMState, Audio.mAMBState));

        // While muted, a request only stores the name; the track stays idle until the music is
        // unmuted.
        Audio.PlayMusic("lobby", 1f);
        Frames(4);
        Assert.Equal("lobby", Audio.mBGMName);
        Assert.Equal(AudioManager.TrackIdle, Audio.mBGMState);
        Assert.False(Audio.mBGMAudioSource.IsPlaying);

        Audio.MuteMusic(false);
        Assert.Equal(AudioManager.TrackLoading, Audio.mBGMState);
        Frames(1);
        AssertTrack((AudioManager.TrackFadingIn, 0f), Music, "0.25 s after unmuting");
        Frames(1);
        // One fade step already gives half of 0.8, so unmuting fades over 0.5 s and not over the 1
        // s passed to PlayMusic.
        AssertTrack((AudioManager.TrackFadingIn, 0.4f), Music, "0.5 s after unmuting");
        Frames(2);
        AssertTrack((AudioManager.TrackPlaying, 0.8f), Music, "1 s after unmuting");
        Assert.EndsWith("lobby", Audio.mBGMAudioSource.Clip!.Name);
        Assert.Equal(AudioManager.TrackPlaying, Audio.mAMBState);

        // The same value again changes nothing.
        Audio.MuteMusic(false);
        Assert.False(Audio.IsMusicFading());
    }

    [Fact]
    public void FadesRunOnGameTimeAndStandStillWhileTheTimeScaleIsZero()
    {
        PlayToFull();
        Audio.StopMusic(1f);
        Frames(1);
        Time.TimeScale = 0f;
        // Eight frames would be 2 s, more than the whole fade, yet the volume stays at 0.6 because
        // the scaled time does not advance.
        Frames(8);
        AssertTrack((AudioManager.TrackFadingOut, 0.6f), Music, "paused");
        Time.TimeScale = 1f;
        Frames(1);
        AssertTrack((AudioManager.TrackFadingOut, 0.4f), Music, "resumed");
    }

    [Fact]
    public void TheMusicVolumeAppliesAtOnceAndAFadeScalesItsNextStepByIt()
    {
        PlayToFull();
        Audio.SetMusicVolume(0.5f);
        Assert.Equal(0.5f, Audio.mBGMAudioSource.Volume);
        Assert.Equal(0.5f, Audio.mAMBAudioSource.Volume);

        Audio.StopMusic(1f);
        Frames(1);
        Audio.SetMusicVolume(2f);
        Assert.Equal(1f, Audio.MusicVolume);
        Frames(1);
        // The volume 2 is clamped to 1, and half of the fade is left, so the step gives 1 * 0.5 =
        // 0.5.
        AssertTrack((AudioManager.TrackFadingOut, 0.5f), Music, "scaled by the new volume");
    }

    [Fact]
    public void AClipThatDoesNotLoadLeavesTheTrackWaitingSilentlyUntilTheNextRequest()
    {
        Audio.PlayMusic("missing", 1f);
        for (int i = 0; i < 4; i++)
        {
            // This clip was not preloaded, so its request needs the load manager's updates to run
            // to its failure.
            ResLoadManager.Instance.Update();
            Frames(1);
        }

        Assert.Equal(AudioManager.TrackLoading, Audio.mBGMState);
        Assert.False(Audio.mBGMAudioSource.IsPlaying);
        // A track that waits for its clip counts as fading, even though nothing sounds.
        Assert.True(Audio.IsMusicFading());
        Assert.DoesNotContain(Errors(), e => e.Contains("AudioClip"));

        Audio.PlayMusic("title", 0f);
        Frames(2);
        Assert.Equal(AudioManager.TrackPlaying, Audio.mBGMState);
    }

    [Fact]
    public void AClipArrivingForATrackPlayedBeforeTheCurrentOneIsIgnored()
    {
        // Emptying the cache makes both loads asynchronous, so the clip for "lobby" can arrive
        // after "title" has become the current track.
        ResLoadManager.Instance.ClearCache();
        Audio.PlayMusic("lobby", 0f);
        Audio.PlayMusic("title", 0f);
        Assert.True(TempPackage.StepUntil(Host, () =>
        {
            ResLoadManager.Instance.Update();
            // Waiting for all loads matters: stopping as soon as "title" plays could end the test
            // before the outdated clip arrives.
            return ResLoadManager.Instance.IsAllResourceLoaded() && Audio.mBGMState == AudioManager.TrackPlaying;
        }));

        Assert.EndsWith("title", Audio.mBGMAudioSource.Clip!.Name);
    }

    /// <summary>
    /// With a 0.5 s fade the four frames give fading in at 0, then 0.4, then 0.8, and finally
    /// playing.
    /// </summary>
    private void PlayToFull()
    {
        Audio.PlayMusic("title", 0.5f);
        Frames(4);
        Assert.Equal(AudioManager.TrackPlaying, Audio.mBGMState);
    }
}
