/*
 * Creation puts the shared settings controls under the window's panel, wires the close button and
 * then draws the texts. The controls store each change and redraw their own captions, so the
 * window itself writes just its title and close label. A later redraw enters through ShowTexts,
 * which passes it on to the controls.
 */
using Engine;
using Engine.UI;

/// <summary>The settings window over the title: the game's settings (<see cref="SettingsControls"/>) on a panel with a title and a close button.</summary>
public sealed class UISettingsWindow : UISession
{
    public const string PanelPath = "Panel";
    public const string ControlsPath = PanelPath + "/" + SettingsControls.TemplateName;
    /// <summary>
    /// Joins a path relative to the controls onto the window's own, giving
    /// "Panel/SettingsPanel/Music/Bar/Slider"; it resolves only while the made object keeps its
    /// template's name.
    /// </summary>
    public const string MusicSliderPath = ControlsPath + "/" + SettingsControls.MusicSliderPath;
    public const string EffectSliderPath = ControlsPath + "/" + SettingsControls.EffectSliderPath;
    public const string MusicCaptionPath = ControlsPath + "/" + SettingsControls.MusicCaptionPath;
    public const string EffectCaptionPath = ControlsPath + "/" + SettingsControls.EffectCaptionPath;
    public const string MusicMutePath = ControlsPath + "/" + SettingsControls.MusicMutePath;
    public const string EffectMutePath = ControlsPath + "/" + SettingsControls.EffectMutePath;
    public const string QualityPath = ControlsPath + "/" + SettingsControls.QualityPath;
    public const string NamePath = ControlsPath + "/" + SettingsControls.NamePath;
    public const string ClosePath = "Panel/Close";

    /// <summary>
    /// Stays null when the panel, the UI manager or the template is missing, so users must check
    /// it.
    /// </summary>
    private SettingsControls? mControls;

    public SettingsControls? Controls => mControls;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (Transform.Find(PanelPath)?.SceneObject is { } panel && UIManager.Instance is { } ui)
        {
            mControls = SettingsControls.AddTo(ui, panel);
        }

        if (Transform.Find(ClosePath)?.SceneObject is { } close)
        {
            UITools.AddButtonClick(close, Close, GameAudio.ClickSound);
        }

        // Binding has already drawn the controls' captions; this call is needed for the title and
        // close label.
        ShowTexts();
        EngineLog.Info("Game: settings window open");
    }

    /// <summary>Draws the window's texts from the current tables.</summary>
    public void ShowTexts()
    {
        SetText("Panel/Title", GameText.Get("SettingsTitle"));
        SetText(ClosePath + "/Label", GameText.Get("SettingsClose"));
        mControls?.ShowTexts();
    }

    private void SetText(string path, string text)
    {
        // A missing object or Label component is logged, and the remaining texts are still drawn.
        if (Transform.Find(path)?.SceneObject.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
        else
        {
            EngineLog.Error("Game: the window UISettingsWindow has no label at " + path);
        }
    }
}
