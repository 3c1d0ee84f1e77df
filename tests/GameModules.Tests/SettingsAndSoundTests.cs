/*
 * Runs the sample game from its root scene on a stepped host and checks what the player would hear
 * and what gets stored. Most tests open the title first, then press buttons by invoking their
 * click events or by moving the host's pointer, and step frames until the audio manager reaches
 * the expected state. Music and ambience are two separate tracks, each with its own state, name
 * and source. Settings go through the preferences, which one test saves and reloads to stand for a
 * new run.
 */
using Engine;
using Engine.UI;

/// <summary>The sample game's sound: the title's music and ambience, button sounds, and the settings window's stored choices.</summary>
public sealed class SettingsAndSoundTests : GameFixture
{
    // The game's types live in the game code's own load context: windows are reached by name.
    private UISession OpenTitle()
    {
        TestPackage.BuildSample(AssetsDir, new Dictionary<string, string>());
        RootScene.Build();
        // The login window comes up some frames after the root scene is built, so frames are
        // stepped until it exists, 60 at most.
        Assert.True(Host.StepUntil(() => UIManager.Instance?.GetSession(nameof(UILoginWindow)) is not null, 60));
        return UIManager.Instance!.GetSession(nameof(UILoginWindow))!;
    }

    private UISession OpenSettings(UISession title)
    {
        Host.Step();
        var button = title.Transform.Find("SettingsButton")?.SceneObject.GetComponent<Button>();
        Assert.NotNull(button);
        button.OnClick.Invoke(button);
        var settings = UIManager.Instance!.GetSession(nameof(UISettingsWindow));
        Assert.NotNull(settings);
        return settings;
    }

    private static T Control<T>(UISession window, string path) where T : class
    {
        var control = window.Transform.Find(path)?.SceneObject.GetComponent<T>();
        Assert.NotNull(control);
        return control;
    }

    /// <summary>
    /// Sleeps a millisecond after each unmet check so that real time passes along with the frames;
    /// 3000 checks give a fade at least three seconds to finish.
    /// </summary>
    private bool PumpUntil(Func<bool> condition) => Host.StepUntil(() =>
    {
        if (condition())
        {
            return true;
        }

        Thread.Sleep(1);
        return false;
    }, 3000);

    [Fact]
    public void The_title_fades_its_music_and_ambience_in_and_its_settings_button_clicks()
    {
        // Capture starts before the title opens because the quality line checked below is logged
        // during startup.
        using var log = EngineLog.Capture();
        var title = OpenTitle();
        var audio = AudioManager.Instance!;

        Assert.True(PumpUntil(() => audio.mBGMState == AudioManager.TrackPlaying && audio.mAMBState == AudioManager.TrackPlaying));
        Assert.Equal(("title", "wind"), (audio.mBGMName, audio.mAMBName));
        Assert.EndsWith("title", audio.mBGMAudioSource.Clip!.Name);
        Assert.True(audio.mBGMAudioSource.IsPlaying && audio.mBGMAudioSource.Loop);
        Assert.Equal(0.8f, audio.mBGMAudioSource.Volume, 3);
        Assert.Contains(log.Messages(LogSeverity.Info), l => l.StartsWith("Game: quality level 2 (GPU not ranked) for None / Headless"));

        OpenSettings(title);

        var click = audio.GetUIAudioSource(GameAudio.ClickSound);
        Assert.NotNull(click);
        Assert.True(click.IsPlaying);
        Assert.DoesNotContain(log.Messages(LogSeverity.Error), l => l.StartsWith("Game:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_window_stores_volumes_mutes_and_a_filtered_name_and_a_new_run_applies_them()
    {
        var title = OpenTitle();
        var settings = OpenSettings(title);
        var audio = AudioManager.Instance!;
        Assert.Contains(StringManager.Instance.GetString("Quality2")!, LabelText(nameof(UISettingsWindow), UISettingsWindow.QualityPath));

        Control<Slider>(settings, UISettingsWindow.MusicSliderPath).Value = 0.25f;
        Control<Slider>(settings, UISettingsWindow.EffectSliderPath).Value = 0.5f;
        var mute = Control<Button>(settings, UISettingsWindow.EffectMutePath);
        mute.OnClick.Invoke(mute);
        var name = Control<InputField>(settings, UISettingsWindow.NamePath);
        // The surrounding spaces, the emoji (a surrogate pair) and the scissors sign are all
        // dropped, which joins "Al" and "ice" into "Alice".
        name.OnEndEdit.Invoke("  Al\U0001F600ice\u2702 ");

        // The audio manager already has the new values here, before anything is saved to disk.
        Assert.Equal((0.25f, 0.5f, true), (audio.MusicVolume, audio.EffectVolume, audio.HasMuteFlag(EAudioMuteFlag.EAMF_Effect)));
        Assert.Equal("Alice", name.Text);
        Assert.Equal(0.25f, Preferences.GetFloat(GameSettings.MusicVolumeKey));
        Assert.Equal(0.5f, Preferences.GetFloat(GameSettings.EffectVolumeKey));
        Assert.Equal(1, Preferences.GetInt(GameSettings.EffectMutedKey));
        Assert.Equal("Alice", Preferences.GetString(GameSettings.PlayerNameKey));
        Assert.Contains("25", LabelText(nameof(UISettingsWindow), UISettingsWindow.MusicCaptionPath));
        Assert.Equal(StringManager.Instance.GetString("SettingsEffectMuted"), LabelText(nameof(UISettingsWindow), UISettingsWindow.EffectMutePath + "/Label"));

        var musicMute = Control<Button>(settings, UISettingsWindow.MusicMutePath);
        musicMute.OnClick.Invoke(musicMute);
        Assert.True(audio.HasMuteFlag(EAudioMuteFlag.EAMF_Music));
        // Muting does not stop the music at once; the track needs some frames to reach idle.
        Assert.True(PumpUntil(() => audio.mBGMState == AudioManager.TrackIdle));
        Host.Step();

        // The stored file is what a new run reads.
        Preferences.Save();
        // Reloading replaces the values in memory with those in the file, so the getters below
        // cannot pass on leftovers. It has to follow the save.
        Preferences.Reload();
        Assert.Equal((0.25f, 0.5f), (GameSettings.MusicVolume, GameSettings.EffectVolume));
        Assert.True(GameSettings.MusicMuted && GameSettings.EffectMuted);

        var close = Control<Button>(settings, UISettingsWindow.ClosePath);
        close.OnClick.Invoke(close);
        Host.Step();
        Assert.Null(UIManager.Instance!.GetSession(nameof(UISettingsWindow)));
    }

    [Fact]
    public void The_music_and_ambience_cross_fade_to_the_lobby_while_its_window_is_up_and_back_after()
    {
        var title = OpenTitle();
        var audio = AudioManager.Instance!;
        // Both tracks must have settled first, so that the fade-out seen below is the one the
        // lobby started.
        Assert.True(PumpUntil(() => audio.mBGMState == AudioManager.TrackPlaying && audio.mAMBState == AudioManager.TrackPlaying));

        var enter = title.Transform.Find("EnterLobby")!.SceneObject.GetComponent<Button>()!;
        enter.OnClick.Invoke(enter);
        Assert.NotNull(UIManager.Instance!.GetSession("UILobbyWindow"));
        Assert.True(audio.GetUIAudioSource(GameAudio.ClickSound)!.IsPlaying);
        Host.Step();
        Assert.Equal(AudioManager.TrackFadingOut, audio.mBGMState);
        // The names switch to the requested tracks at once, while the old title clip is still
        // fading out.
        Assert.Equal(("lobby", "hall"), (audio.mBGMName, audio.mAMBName));
        var fadingOut = new List<float>();
        Assert.True(PumpUntil(() =>
        {
            // Volumes are sampled only during the fade-out, since the fade-in that follows rises
            // and would break the order check.
            if (audio.mBGMState == AudioManager.TrackFadingOut)
            {
                fadingOut.Add(audio.mBGMAudioSource.Volume);
            }

            return audio.mBGMState == AudioManager.TrackPlaying && audio.mAMBState == AudioManager.TrackPlaying;
        }));
        // A list equal to its own descending sort never rises, though neighbours may be equal.
        // More than three samples rules out an abrupt cut.
        Assert.True(fadingOut.Count > 3 && fadingOut.SequenceEqual(fadingOut.OrderByDescending(v => v)), string.Join(", ", fadingOut));
        Assert.EndsWith("lobby", audio.mBGMAudioSource.Clip!.Name);
        Assert.EndsWith("hall", audio.mAMBAudioSource.Clip!.Name);

        UIManager.Instance.CloseSession("UILobbyWindow", false);
        Host.Step();
        Assert.Equal(("title", "wind"), (audio.mBGMName, audio.mAMBName));
        // The clip name is part of the condition so that the lobby's clip, still playing, cannot
        // end the wait early.
        Assert.True(PumpUntil(() => audio.mBGMState == AudioManager.TrackPlaying && audio.mBGMAudioSource.Clip!.Name.EndsWith("title", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_tapped_card_flashes_a_pooled_hit_effect_with_its_sound_and_the_effect_goes_back_to_its_pool()
    {
        var title = OpenTitle();

        // The launch screen stays over the title until its bar has run out.
        Assert.True(Host.StepUntil(() => UIManager.Instance!.GetSession(nameof(UILaunching)) is null, 600));
        Host.Step();

        // Without an account the fields are up over the cards: put them away first.
        Tap(title.Transform.Find(UILoginWindow.CloseFieldsPath)!.Find("Caption")!);
        var card = title.Transform.Find(UILoginWindow.CardPath(1))!;
        var audio = AudioManager.Instance!;

        Tap(card);

        // The pool is looked up after the tap, by the effect's template path, and its count shows
        // how many effects it has made.
        var pool = PoolMgr.Instance.GetPrefabPools()![CardHitEffect.TemplatePath];
        Assert.Equal(1, card.ChildCount);
        var effect = card.GetChild(0);
        Assert.NotNull(SFXController.Get(effect.SceneObject));
        Assert.True(effect.SceneObject.ActiveSelf);
        Assert.Equal(1, pool.CurCount);
        Assert.Equal(1, audio.PlayingActorSoundCount);
        Assert.EndsWith("hit", audio.GetActorAudioSource(1)!.Clip!.Name);

        // Thirty frames outlast the effect, which is then deactivated and moved under the pool's
        // own parent instead of being destroyed.
        Host.StepFrames(30);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.Same(PrefabPool.DeactivePool, effect.Parent);
        Assert.True(PoolMgr.Instance.HasAvailableGO(CardHitEffect.TemplatePath));

        var other = title.Transform.Find(UILoginWindow.CardPath(2))!;
        Tap(other);
        // The second card gets the very same object and the count stays at 1, so the effect was
        // reused and not created again.
        Assert.Same(effect, other.GetChild(other.ChildCount - 1));
        Assert.Equal(1, pool.CurCount);
    }

    /// <summary>A tap on the middle of the card's text through the host's pointer, a frame down and a frame up.</summary>
    private void Tap(Transform card)
    {
        // The target must carry a Label itself, which is why the caller passes the "Caption" child
        // for the close control.
        Host.Input.PointerPosition = card.SceneObject.GetComponent<Label>()!.ScreenBounds.Center;
        Host.Input.SetButton(PointerButton.Primary, true);
        Host.Step();
        Host.Input.SetButton(PointerButton.Primary, false);
        Host.Step();
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Stored_volumes_out_of_range_are_brought_back_into_it(float stored, float used)
    {
        // Written straight to the preferences, past the slider, so it is the getter that has to
        // limit the value: 2 reads as 1 and -1 as 0.
        Preferences.SetFloat(GameSettings.MusicVolumeKey, stored);
        Assert.Equal(used, GameSettings.MusicVolume);
    }
}
