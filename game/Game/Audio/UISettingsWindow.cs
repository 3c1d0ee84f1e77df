using Engine;
using Engine.UI;

/// <summary>
/// The settings window: music and effect volume sliders, mute switches, the quality level the
/// machine was given and the player's name (emoji filtered out). Every change is stored at once.
/// </summary>
public sealed class UISettingsWindow : UISession
{
    public const string MusicSliderPath = "Panel/Music/Bar/Slider";
    public const string EffectSliderPath = "Panel/Effect/Bar/Slider";
    public const string MusicCaptionPath = "Panel/Music/Caption";
    public const string EffectCaptionPath = "Panel/Effect/Caption";
    public const string MusicMutePath = "Panel/MusicMute";
    public const string EffectMutePath = "Panel/EffectMute";
    public const string QualityPath = "Panel/Quality";
    public const string NamePath = "Panel/Name";
    public const string ClosePath = "Panel/Close";

    protected override void OnCreate()
    {
        base.OnCreate();
        SetText("Panel/Title", GameText.Get("SettingsTitle"));
        SetText("Panel/NameCaption", GameText.Get("SettingsName"));
        SetText("Panel/Name/Placeholder", GameText.Get("SettingsNamePlaceholder"));
        SetText(ClosePath + "/Label", GameText.Get("SettingsClose"));
        SetText(QualityPath, GameText.Get("SettingsQuality", GameText.Get("Quality" + GameAudio.QualityLevel)));

        BindSlider(MusicSliderPath, GameSettings.MusicVolume, v =>
        {
            GameSettings.SetMusicVolume(v);
            ShowCaptions();
        });
        BindSlider(EffectSliderPath, GameSettings.EffectVolume, v =>
        {
            GameSettings.SetEffectVolume(v);
            ShowCaptions();
        });
        BindButton(MusicMutePath, () => GameSettings.SetMusicMuted(!GameSettings.MusicMuted), GameAudio.ToggleSound);
        BindButton(EffectMutePath, () => GameSettings.SetEffectMuted(!GameSettings.EffectMuted), GameAudio.ToggleSound);
        BindButton(ClosePath, Close, GameAudio.ClickSound);

        var name = Find(NamePath);
        if (name?.GetComponent<InputField>() is { } field)
        {
            field.SetTextWithoutNotify(GameSettings.PlayerName);
            UITools.AddInputFieldEndEdit(name, text => field.SetTextWithoutNotify(GameSettings.SetPlayerName(text)));
        }

        ShowCaptions();
        EngineLog.Info("Game: settings window open");
    }

    private void BindSlider(string path, float value, Action<float> changed)
    {
        var obj = Find(path);
        if (obj?.GetComponent<Slider>() is { } slider)
        {
            slider.SetValueWithoutNotify(value);
            UITools.AddSliderChange(obj, changed);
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
                ShowCaptions();
            }, sound);
        }
    }

    private void ShowCaptions()
    {
        SetText(MusicCaptionPath, GameText.Get("SettingsMusic", (int)MathF.Round(GameSettings.MusicVolume * 100)));
        SetText(EffectCaptionPath, GameText.Get("SettingsEffect", (int)MathF.Round(GameSettings.EffectVolume * 100)));
        SetText(MusicMutePath + "/Label", GameText.Get(GameSettings.MusicMuted ? "SettingsMusicMuted" : "SettingsMusicOn"));
        SetText(EffectMutePath + "/Label", GameText.Get(GameSettings.EffectMuted ? "SettingsEffectMuted" : "SettingsEffectOn"));
    }

    private SceneObject? Find(string path)
    {
        var found = Transform.Find(path)?.SceneObject;
        if (found is null)
        {
            EngineLog.Error("Game: the window UISettingsWindow has nothing at " + path);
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
