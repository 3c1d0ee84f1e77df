/*
 * Yields the tour's settings steps in pairs, a change and then its undoing, so a round leaves the
 * settings as it found them. Each step taps a control on the lobby's settings page, then waits
 * until the game's state shows the effect. A failed tap leaves its reason in mFailure, and the
 * wait is skipped.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>The tour's settings: the collection's order switch, the music's mute, and the language switched and back.</summary>
public sealed partial class GameTour
{
    private static SettingsControls? Controls => Lobby?.Settings?.Controls;

    private IEnumerable<TourStep> ChangeSettings()
    {
        yield return new TourStep("setting changed", () => FlipSetting(on: true));
        yield return new TourStep("setting restored", () => FlipSetting(on: false));
        // Read once, before either step runs: with the music on, the first step waits for muted
        // and the second for on again.
        bool muted = GameSettings.MusicMuted;
        yield return new TourStep("music muted", () => FlipMute(!muted));
        yield return new TourStep("music restored", () => FlipMute(muted));
        // Kept in a local because Current has changed by the time the restoring step runs. With a
        // single language, other falls back to it and both steps are left out.
        string language = GameLanguage.Current;
        string other = GameLanguage.Languages.FirstOrDefault(l => l != language) ?? language;
        if (other != language)
        {
            yield return new TourStep("language switched", () => SwitchLanguage(other));
            yield return new TourStep("language restored", () => SwitchLanguage(language));
        }
    }

    /// <summary>
    /// The tap only inverts the switch, so on must be the opposite of its present state, or the
    /// wait cannot be met.
    /// </summary>
    private IEnumerator FlipSetting(bool on)
    {
        var toggle = Lobby?.Settings?.Descending;
        if (toggle is null)
        {
            mFailure = "the settings have no order switch";
            yield break;
        }

        yield return Tap("the setting " + toggle.SceneObject.Name, () => toggle.Transform);
        if (mFailure is null)
        {
            yield return Await("the setting " + toggle.SceneObject.Name + (on ? " on" : " off") + " and the collection's order with it", () => toggle.isOn == on);
        }
    }

    private IEnumerator FlipMute(bool muted)
    {
        // The text is looked up for the state after the tap, since the button's label must change
        // along with the setting.
        string label = GameText.Get(muted ? "SettingsMusicMuted" : "SettingsMusicOn");
        yield return Tap("the music's mute button", () => TourTargets.Find(Controls?.Transform, SettingsControls.MusicMutePath));
        if (mFailure is null)
        {
            yield return Await(
                "the music " + (muted ? "muted" : "on") + " and its button saying \"" + label + "\"",
                () => GameSettings.MusicMuted == muted && TourTargets.Find(Controls?.Transform, SettingsControls.MusicMutePath + "/Label")?.SceneObject.GetComponent<Label>()?.Text == label);
        }
    }

    /// <summary>Taps the language's button; the open windows redraw in it and the game logs in again, which the tour waits for.</summary>
    private IEnumerator SwitchLanguage(string language)
    {
        yield return Tap("the button of " + language, () => TourTargets.Find(Controls?.Transform, SettingsControls.LanguagePath(language)));
        if (mFailure is null)
        {
            // The expected caption is looked up again at each check, so it follows the new
            // language. The wait gets LoginTimeout because it includes a login's round trip to the
            // server.
            yield return Await(
                "the lobby redrawn in " + language + " and logged in again",
                () => GameLanguage.Current == language && Login?.Status == LoginStatus.HeartbeatAnswered
                    && TourTargets.Find(Lobby?.Transform, SettingsTab + "/Caption")?.SceneObject.GetComponent<Label>()?.Text == GameText.Get(SettingsTab),
                LoginTimeout);
        }
    }
}
