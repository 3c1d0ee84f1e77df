using Engine;
using Engine.UI;

/// <summary>
/// Draws every open window again from the string tables after a language switch, at once: every
/// label made from a key (<see cref="KeyedLabel"/>, and rich texts with a string table key), shown
/// or hidden; the texts each window composes itself (the title's cards and status, the chat's
/// welcome, a card's detail, the rules, the settings); and the lobby, whose pages are made from
/// the tables, by opening it again on the tab it was on. Windows of their own raise nothing here:
/// they hear <see cref="GameEventID.LanguageChanged"/>.
/// </summary>
public static class LanguageRedraw
{
    public static void RedrawOpenWindows()
    {
        var ui = UIManager.Instance;
        if (ui?.UICanvasRect is not { } canvas)
        {
            return;
        }

        var keyed = new List<KeyedLabel>();
        canvas.SceneObject.GetComponentsInChildren(keyed, includeInactive: true);
        foreach (var label in keyed)
        {
            label.Redraw();
        }

        var rich = new List<UIRichText>();
        canvas.SceneObject.GetComponentsInChildren(rich, includeInactive: true);
        foreach (var text in rich)
        {
            if (text.StringTableKey.Length > 0)
            {
                text.SetText(GameText.Get(text.StringTableKey));
            }
        }

        (ui.GetSession(nameof(UILoginWindow)) as UILoginWindow)?.ShowTexts();
        (ui.GetSession(nameof(UIChatWindow)) as UIChatWindow)?.RedrawTexts();
        (ui.GetSession(nameof(UISettingsWindow)) as UISettingsWindow)?.ShowTexts();
        (ui.GetSession(nameof(UIRulesWindow)) as UIRulesWindow)?.Show();
        if (ui.GetSession(nameof(UICardDetailWindow)) is UICardDetailWindow detail)
        {
            detail.Show(detail.CardId);
        }

        if (ui.GetSession(nameof(UILobbyWindow)) is UILobbyWindow lobby)
        {
            int tab = lobby.SelectedTab;
            ui.CloseSession(lobby, false);
            UILobbyWindow.Open()?.SelectTab(tab);
        }

        GameBox.Redraw();
        EventManager.Instance.SendEvent((int)GameEventID.LanguageChanged);
    }
}
