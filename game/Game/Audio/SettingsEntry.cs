using Engine;
using Engine.UI;

/// <summary>
/// The settings button on the title window. A tester can have the settings window open by
/// itself once the title is up by setting the environment variable CLIENT_OPEN_SETTINGS to 1
/// (screenshots of the window are taken that way).
/// </summary>
public static class SettingsEntry
{
    public const string OpenVariable = "CLIENT_OPEN_SETTINGS";

    public static void AddTo(UIManager ui, UISession title)
    {
        var button = ui.CreateUIPrefab("SettingsButton", title.SceneObject);
        if (button is null)
        {
            EngineLog.Error("Game: the settings button could not be made");
            return;
        }

        if (button.Transform.Find("Label")?.SceneObject is { } caption && caption.GetComponent<Label>() is { } label)
        {
            label.Text = GameText.Get("SettingsButton");
            caption.AddComponent<KeyedLabel>().Key = "SettingsButton";
        }

        UITools.AddButtonClick(button, () => ui.OpenSession(typeof(UISettingsWindow), false), GameAudio.ClickSound);
        if (Environment.GetEnvironmentVariable(OpenVariable) == "1")
        {
            ui.OpenSession(typeof(UISettingsWindow), false);
        }
    }
}
