using Engine;
using Engine.UI;

/// <summary>
/// The player's settings, made once from the "SettingsPanel" template wherever they are shown
/// (the title's settings window and the lobby's settings tab): music and effect volume sliders,
/// mute switches, the language, the quality level the machine was given and the player's name
/// (emoji filtered out). Every change is stored at once; a language switch redraws every window.
/// </summary>
public sealed class SettingsControls : Component
{
    public const string TemplateName = "SettingsPanel";
    public const string MusicSliderPath = "Music/Bar/Slider";
    public const string EffectSliderPath = "Effect/Bar/Slider";
    public const string MusicCaptionPath = "Music/Caption";
    public const string EffectCaptionPath = "Effect/Caption";
    public const string MusicMutePath = "MusicMute";
    public const string EffectMutePath = "EffectMute";
    public const string QualityPath = "Quality";
    public const string NamePath = "Name";
    public const string LanguageCaptionPath = "Language/Caption";

    // The language spoken now is drawn white, the other dark on its button.
    private static readonly Color sm_chosen = new(1f, 1f, 1f, 1f);
    private static readonly Color sm_other = new(0.12f, 0.16f, 0.4f, 1f);

    /// <summary>The path of the button that switches to <paramref name="language"/>.</summary>
    public static string LanguagePath(string language) => "Language/" + language;

    /// <summary>Makes the settings under <paramref name="parent"/>; none, with an error, when the template is missing.</summary>
    public static SettingsControls? AddTo(UIManager ui, SceneObject parent)
    {
        var panel = ui.CreateUIPrefab(TemplateName, parent);
        if (panel is null)
        {
            EngineLog.Error("Game: the settings could not be made: no template " + TemplateName);
            return null;
        }

        var controls = panel.AddComponent<SettingsControls>();
        controls.Bind();
        return controls;
    }

    /// <summary>Draws every caption from the current tables and settings.</summary>
    public void ShowTexts()
    {
        SetText(NamePath + "/Placeholder", GameText.Get("SettingsNamePlaceholder"));
        SetText("NameCaption", GameText.Get("SettingsName"));
        SetText(QualityPath, GameText.Get("SettingsQuality", GameText.Get("Quality" + GameAudio.QualityLevel)));
        SetText(MusicCaptionPath, GameText.Get("SettingsMusic", (int)MathF.Round(GameSettings.MusicVolume * 100)));
        SetText(EffectCaptionPath, GameText.Get("SettingsEffect", (int)MathF.Round(GameSettings.EffectVolume * 100)));
        SetText(MusicMutePath + "/Label", GameText.Get(GameSettings.MusicMuted ? "SettingsMusicMuted" : "SettingsMusicOn"));
        SetText(EffectMutePath + "/Label", GameText.Get(GameSettings.EffectMuted ? "SettingsEffectMuted" : "SettingsEffectOn"));
        SetText(LanguageCaptionPath, GameText.Get("SettingsLanguage", GameLanguage.DisplayName(GameLanguage.Current)));
        foreach (string language in GameLanguage.Languages)
        {
            SetText(LanguagePath(language) + "/Label", GameLanguage.DisplayName(language));
            if (Transform.Find(LanguagePath(language) + "/Label")?.SceneObject.GetComponent<Label>() is { } label)
            {
                label.Color = language == GameLanguage.Current ? sm_chosen : sm_other;
            }
        }
    }

    private void Bind()
    {
        BindSlider(MusicSliderPath, GameSettings.MusicVolume, GameSettings.SetMusicVolume);
        BindSlider(EffectSliderPath, GameSettings.EffectVolume, GameSettings.SetEffectVolume);
        BindButton(MusicMutePath, () => GameSettings.SetMusicMuted(!GameSettings.MusicMuted), GameAudio.ToggleSound);
        BindButton(EffectMutePath, () => GameSettings.SetEffectMuted(!GameSettings.EffectMuted), GameAudio.ToggleSound);
        foreach (string language in GameLanguage.Languages)
        {
            BindButton(LanguagePath(language), () => GameLanguage.Switch(language), GameAudio.ClickSound);
        }

        var name = Find(NamePath);
        if (name?.GetComponent<InputField>() is { } field)
        {
            field.SetTextWithoutNotify(GameSettings.PlayerName);
            UITools.AddInputFieldEndEdit(name, text => field.SetTextWithoutNotify(GameSettings.SetPlayerName(text)));
        }

        ShowTexts();
    }

    private void BindSlider(string path, float value, Action<float> changed)
    {
        var obj = Find(path);
        if (obj?.GetComponent<Slider>() is { } slider)
        {
            slider.SetValueWithoutNotify(value);
            UITools.AddSliderChange(obj, v =>
            {
                changed(v);
                ShowTexts();
            });
        }
    }

    private void BindButton(string path, Action clicked, int sound)
    {
        var obj = Find(path);
        if (obj is not null)
        {
            UITools.AddButtonClick(obj, () =>
            {
                clicked();
                if (SceneObject.IsAlive)
                {
                    ShowTexts();
                }
            }, sound);
        }
    }

    private SceneObject? Find(string path)
    {
        var found = Transform.Find(path)?.SceneObject;
        if (found is null)
        {
            EngineLog.Error("Game: the settings have nothing at " + path);
        }

        return found;
    }

    private void SetText(string path, string text)
    {
        if (Find(path)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
