/*
 * Checks how the audio manager plays short sounds on pooled sources. UI sounds are bound to a
 * registered id and actor sounds to a returned handle, and stepping the host's clock runs the
 * sweep that unbinds finished voices and queues their sources for reuse. UI sources share one
 * queue, while actor sources are queued by the instance id of their object. The constructor
 * registers ids 1 and 2, which most UI cases build on. Clip lengths matter for the frame counts:
 * the click lasts 0.25 s, the long clip 2 s and the hit 0.5 s.
 */
using Engine;

namespace Assets.Tests;

/// <summary>UI and actor sounds: one voice per id, source re-use, the sweep, mutes, volumes and the logged failures.</summary>
public sealed class AudioSoundTests : AudioFixture
{
    // A sweep runs on the first frame after more than 0.1 s: every third frame of 0.05 s.
    private const float Frame = 0.05f;

    public AudioSoundTests()
    {
        Audio.AddAudioPath(1, ClickPath);
        Audio.AddAudioPath(2, "Audio/UI/long");
    }

    /// <summary>
    /// Counts each source attached to the shared object, whether playing, idle or belonging to a
    /// track, so the expected totals include the two track sources.
    /// </summary>
    private int SourcesOnAudioSources()
    {
        var list = new List<AudioSource>();
        Audio.AudioSourcesObject!.GetComponents(list);
        return list.Count;
    }

    [Fact]
    public void CreationMakesAudioSourcesWithTheTrackSourcesAndOneIdleUISourceAndAListenerOnTheUICamera()
    {
        Assert.Equal("AudioSources", Audio.AudioSourcesObject!.Name);
        Assert.Same(Audio.Transform, Audio.AudioSourcesObject.Transform.Parent);
        // Two track sources, for music and ambience, plus one idle UI source.
        Assert.Equal(3, SourcesOnAudioSources());
        Assert.Equal(1, Audio.FreeUIAudioSourceCount);
        Assert.False(Audio.mBGMAudioSource.IsPlaying);
        Assert.NotNull(Camera.GetComponent<AudioListener>());
        Assert.Same(Camera.GetComponent<AudioListener>(), AudioListener.Current);
    }

    [Fact]
    public void AUISoundStillSoundingRestartsOnItsOwnSourceInsteadOfOverlapping()
    {
        Audio.PlayUISound(2);
        var source = Audio.GetUIAudioSource(2)!;
        // Four frames bring the 2 s clip to 0.2 s, so it is still sounding when it is requested
        // again.
        Host.StepFrames(4, Frame);
        Assert.Equal(0.2f, source.Time, 3);

        UITools.PlayUISound(2);

        Assert.Same(source, Audio.GetUIAudioSource(2));
        Assert.Equal(0f, source.Time);
        // Two plays on one source with a single voice in the mixer show a restart rather than a
        // second, overlapping voice.
        Assert.Equal(2, source.PlayCount);
        Assert.Equal(1, AudioMixer.PlayingCount);
    }

    [Fact]
    public void TheSweepGivesFinishedUISourcesBackAndTheNextSoundReusesThem()
    {
        UITools.PlayUISound(1);
        var first = Audio.GetUIAudioSource(1)!;
        // The source made in advance is taken first, so the free count drops from 1 to 0 and no
        // new source is needed.
        Assert.Equal(0, Audio.FreeUIAudioSourceCount);
        Assert.Equal(1f, first.EffectiveVolume);

        // The click lasts 0.25 s; the sweep after it ends unbinds the id and queues the source.
        Host.StepFrames(5, Frame);
        // Five frames reach the clip's end at 0.25 s, but the last sweep ran on the third frame,
        // so the id is still bound. The sweep on the sixth frame releases it.
        Assert.Equal(1, Audio.PlayingUISoundCount);
        Host.StepFrames(3, Frame);
        Assert.Equal(0, Audio.PlayingUISoundCount);
        Assert.Equal(1, Audio.FreeUIAudioSourceCount);
        Assert.Null(first.Clip);

        Audio.PlayUISound(2);
        Assert.Same(first, Audio.GetUIAudioSource(2));
        Assert.Equal(3, SourcesOnAudioSources());
    }

    [Fact]
    public void StopUISoundStopsTheVoiceAndTheSweepReturnsItsSource()
    {
        Audio.PlayUISound(2);
        Audio.PlayUISound(1);
        UITools.StopUISound(2);
        Assert.False(Audio.GetUIAudioSource(2)!.IsPlaying);
        Assert.True(Audio.GetUIAudioSource(1)!.IsPlaying);
        // Stopping silences the voice but leaves its id bound; only the sweep lowers this count.
        Assert.Equal(2, Audio.PlayingUISoundCount);

        Audio.StopAllUISound();
        Host.StepFrames(3, Frame);

        Assert.Equal(0, Audio.PlayingUISoundCount);
        // The source made in advance and the one added for the second simultaneous sound are both
        // back in the queue.
        Assert.Equal(2, Audio.FreeUIAudioSourceCount);
    }

    [Fact]
    public void ASeventhIdleSourceReturnedToAFullQueueIsDestroyed()
    {
        for (int id = 10; id < 18; id++)
        {
            Audio.AddAudioPath(id, ClickPath);
            Audio.PlayUISound(id);
        }

        // Eight ids sound at once, so each needs its own source: one was idle and seven are added.
        // The other two belong to the tracks.
        Assert.Equal(8 + 2, SourcesOnAudioSources());
        // Nine frames are 0.45 s, past the 0.25 s click and far enough for a sweep after its end.
        Host.StepFrames(9, Frame);

        Assert.Equal(0, Audio.PlayingUISoundCount);
        // The queue holds at most six, so two of the eight returned sources are destroyed, leaving
        // eight on the object with the track sources.
        Assert.Equal(6, Audio.FreeUIAudioSourceCount);
        Assert.Equal(6 + 2, SourcesOnAudioSources());
    }

    [Fact]
    public void IdZeroIsNoSoundForTheUIToolsAndMakesNoLogLine()
    {
        UITools.PlayUISound(0);
        UITools.StopUISound(0);

        Assert.Equal(0, AudioMixer.PlayingCount);
        // Id 0 is not registered, and an unregistered id that reaches the lookup logs an error, so
        // an empty list shows that the lookup was not reached.
        Assert.Empty(Errors());
    }

    public static TheoryData<int, string, string> BadUISounds => new()
    {
        { 99, "", "get audio path error, id = 99" },
        { 5, "", "get audio path error, id = 5" },
        { 6, "Audio/UI/missing", "Load AudioClip error, id = 6, path = Audio/UI/missing" },
        { 7, "Audio/broken", "Load AudioClip error, id = 7, path = Audio/broken" },
    };

    [Theory]
    [MemberData(nameof(BadUISounds))]
    public void AUISoundThatCannotPlayLogsOneLineAndPlaysNothing(int id, string path, string message)
    {
        // Id 99 stays unregistered to cover an unknown id. Id 5 is registered and must still give
        // the same kind of message.
        if (id != 99)
        {
            Audio.AddAudioPath(id, path);
        }

        Audio.PlayUISound(id);

        Assert.Contains(Errors(), e => e.EndsWith(message));
        Assert.Equal(0, AudioMixer.PlayingCount);
        Assert.Equal(0, Audio.PlayingUISoundCount);
        // The idle source is still free, so a failed start does not use up a source.
        Assert.Equal(1, Audio.FreeUIAudioSourceCount);
    }

    [Fact]
    public void RegisteringAnIdTwiceFailsAndKeepsTheFirstPath()
    {
        // The second registration must throw without overwriting; the clip name below shows that
        // id 1 still plays the click.
        Assert.Throws<ArgumentException>(() => Audio.AddAudioPath(1, "Audio/UI/long"));
        Audio.PlayUISound(1);
        Assert.EndsWith("click", Audio.GetUIAudioSource(1)!.Clip!.Name);
    }

    [Fact]
    public void MutedEffectsStartNothingAndLeavePlayingSoundsAlone()
    {
        Audio.PlayUISound(2);
        Audio.MuteEffect(true);
        Assert.True(Audio.HasMuteFlag(EAudioMuteFlag.EAMF_Effect));

        Audio.PlayUISound(1);
        int handle = Audio.PlayActorSound("hit", out float duration, null);

        // A muted actor sound returns handle 0 and duration 0, the same pair as a clip that fails
        // to load, but logs nothing.
        Assert.Equal((0, 0f), (handle, duration));
        Assert.Null(Audio.GetUIAudioSource(1));
        Assert.True(Audio.GetUIAudioSource(2)!.IsPlaying);

        Audio.MuteEffect(false);
        // The request made while muted is not replayed on unmuting, so the sound has to be asked
        // for again.
        Audio.PlayUISound(1);
        Assert.True(Audio.GetUIAudioSource(1)!.IsPlaying);
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheEffectVolumeIsClampedAndAppliesToSoundsStartedAfterIt(float set, float expected)
    {
        // Sound 2 starts before the change and keeps volume 1, while sound 1 starts after it and
        // takes the clamped value. NaN must become 0, which Math.Clamp alone would not do, as it
        // returns NaN.
        Audio.PlayUISound(2);
        Audio.SetEffectVolume(set);
        Audio.SetVoiceVolume(set);
        Audio.PlayUISound(1);

        Assert.Equal(expected, Audio.EffectVolume);
        Assert.Equal(expected, Audio.VoiceVolume);
        Assert.Equal(1f, Audio.GetUIAudioSource(2)!.Volume);
        Assert.Equal(expected, Audio.GetUIAudioSource(1)!.Volume);
    }

    [Fact]
    public void MuteFlagsAreBitsThatTheVoiceSwitchSetsWithoutOtherEffect()
    {
        Audio.MuteVoice(true);
        Assert.True(Audio.HasMuteFlag(EAudioMuteFlag.EAMF_Voice));
        Assert.False(Audio.HasMuteFlag(EAudioMuteFlag.EAMF_Effect | EAudioMuteFlag.EAMF_Music));
        Audio.AddMuteFlag(EAudioMuteFlag.EAMF_Music);
        // HasMuteFlag is true if any of the given bits is set: Music alone satisfies Effect |
        // Music.
        Assert.True(Audio.HasMuteFlag(EAudioMuteFlag.EAMF_Effect | EAudioMuteFlag.EAMF_Music));
        Audio.RemoveMuteFlag(EAudioMuteFlag.EAMF_Music | EAudioMuteFlag.EAMF_Voice);
        Assert.False(Audio.HasMuteFlag(EAudioMuteFlag.EAMF_Music | EAudioMuteFlag.EAMF_Voice));
    }

    [Fact]
    public void AnActorSoundOnAnObjectPlaysFullyPositionalThereAndOneWithoutPlaysFlatOnAudioSources()
    {
        var actor = new SceneObject("Actor");
        actor.Transform.LocalPosition = new System.Numerics.Vector3(4, 0, 0);
        Time.TimeScale = 0.5f;

        int first = Audio.PlayActorSound("hit", out float duration, actor);
        int second = Audio.PlayActorSound("hit", out _, null);

        Assert.Equal((1, 2), (first, second));
        // The duration is the clip's own length, 4000 samples at 8000 Hz, not stretched by the
        // halved time scale, although the pitch follows that scale.
        Assert.Equal(0.5f, duration);
        var positional = Audio.GetActorAudioSource(first)!;
        var flat = Audio.GetActorAudioSource(second)!;
        Assert.Same(actor, positional.SceneObject);
        Assert.Equal((1f, 0.5f), (positional.SpatialBlend, positional.Pitch));
        Assert.Same(Audio.AudioSourcesObject, flat.SceneObject);
        Assert.Equal(0f, flat.SpatialBlend);

        // The listener sits on the UI camera at the origin: four units away, a quarter of the gain.
        Host.Step(Frame);
        Assert.Equal(0.25f, positional.EffectiveVolume, 4);
        Assert.Equal(1f, flat.EffectiveVolume, 4);
    }

    [Fact]
    public void StoppingAnActorSoundGivesItsSourceBackToItsObjectsQueueForTheNextSound()
    {
        var actor = new SceneObject("Actor");
        int handle = Audio.PlayActorSound("hit", out _, actor);
        var source = Audio.GetActorAudioSource(handle)!;

        Audio.StopActorSound(handle);
        // A repeated stop must do nothing. If it queued the source again, the free count below
        // would be 2 and two sounds could share one source.
        Audio.StopActorSound(handle);

        Assert.Null(Audio.GetActorAudioSource(handle));
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        Assert.Equal(1, Audio.FreeActorAudioSourceCount(actor.InstanceId));

        int next = Audio.PlayActorSound("hit", out _, actor);
        Assert.Same(source, Audio.GetActorAudioSource(next));
        Assert.Equal(0, Audio.FreeActorAudioSourceCount(actor.InstanceId));

        Audio.StopActorSound(next);
        Audio.RemoveActorAudioSources(actor.InstanceId);
        Assert.Equal(0, Audio.FreeActorAudioSourceCount(actor.InstanceId));
    }

    [Fact]
    public void TheSweepEndsFinishedActorSoundsAndQueuesTheirSourcesByObject()
    {
        var actor = new SceneObject("Actor");
        int onActor = Audio.PlayActorSound("hit", out _, actor);
        int flat = Audio.PlayActorSound("hit", out _, null);
        int gone = Audio.PlayActorSound("hit", out _, new SceneObject("Doomed"));
        // Destroys the object while its sound is still bound, so the sweep meets a voice whose
        // source no longer exists.
        EngineObject.DestroyImmediate(Audio.GetActorAudioSource(gone)!.SceneObject);

        // Twelve frames are 0.6 s, past the 0.5 s clip and its next sweep.
        Host.StepFrames(12, Frame);

        Assert.Equal(0, Audio.PlayingActorSoundCount);
        Assert.Null(Audio.GetActorAudioSource(onActor));
        Assert.Null(Audio.GetActorAudioSource(flat));
        Assert.Equal(1, Audio.FreeActorAudioSourceCount(actor.InstanceId));
        // Sounds without an object are queued under key 0. The count of 1 is the flat sound's
        // source; the destroyed one was not added there.
        Assert.Equal(1, Audio.FreeActorAudioSourceCount(0));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(41, 42)]
    [InlineData(-1, 1)]
    [InlineData(-2, -1)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void HandlesCountUpAndSkipZeroWhenTheyWrap(int last, int expected)
    {
        // The next handle is the last one plus one, passing over 0 because 0 means that nothing
        // played. So -1 leads to 1, and int.MaxValue wraps to int.MinValue.
        Audio.mIDGenerator = last;
        int handle = Audio.PlayActorSound("hit", out _, null);
        Assert.Equal(expected, handle);
    }

    [Fact]
    public void AnActorSoundWhoseClipDoesNotLoadLogsTheBareNameAndPlaysNothing()
    {
        var actor = new SceneObject("Actor");
        int handle = Audio.PlayActorSound("missing", out float duration, actor);

        Assert.Equal((0, 0f), (handle, duration));
        Assert.Contains(Errors(), e => e.EndsWith("Load AudioClip error, path = missing"));
        Assert.Equal(0, AudioMixer.PlayingCount);
        // The source it took is kept for the object's next sound, not left unused on it.
        Assert.Equal(1, Audio.FreeActorAudioSourceCount(actor.InstanceId));
    }

    [Fact]
    public void AnActorSoundOnADestroyedObjectLogsThatItHasNoSource()
    {
        var actor = new SceneObject("Actor");
        EngineObject.DestroyImmediate(actor);

        int handle = Audio.PlayActorSound("hit", out _, actor);

        Assert.Equal(0, handle);
        // The clip exists, so the failure logged here is the missing source and not a failed load.
        Assert.Contains(Errors(), e => e.EndsWith("AudioSource == null, name = hit"));
    }
}
