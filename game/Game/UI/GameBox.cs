using Engine;

/// <summary>
/// The game's message boxes: the launch's one box, with every text of it (the message, the title
/// and both buttons) made from the string tables. The box is reused while it lives, so each text
/// is set every time, never left from an earlier box; and a language switch draws an open box
/// again in the new language, as it does every other open window.
/// </summary>
public static class GameBox
{
    /// <summary>The launch texts' "OK" and "Cancel".</summary>
    public const string OkKey = "UTP_12";

    public const string CancelKey = "UTP_16";

    private static GameMessageBox? sm_box;
    private static Func<string>? sm_content;
    // The message as last drawn: a box that shows another has been taken over by another caller.
    private static string sm_shown = string.Empty;
    private static string sm_titleKey = string.Empty;
    private static string sm_okKey = OkKey;
    private static string sm_cancelKey = CancelKey;

    /// <summary>
    /// Shows a box whose message <paramref name="content"/> makes from the current tables (it is
    /// asked again after a language switch); none when the box cannot open.
    /// </summary>
    public static GameMessageBox? Show(Func<string> content, string titleKey, GameMessageBox.MessageBoxType type, string okKey = OkKey, string cancelKey = CancelKey)
    {
        string text = content();
        var box = GameMessageBox.ShowLaunchingMessageBox(text, type, false);
        if (box is null)
        {
            return null;
        }

        sm_box = box;
        sm_content = content;
        sm_shown = text;
        sm_titleKey = titleKey;
        sm_okKey = okKey;
        sm_cancelKey = cancelKey;
        ShowButtonsAndTitle(box);
        return box;
    }

    /// <summary>Draws the open box again from the current tables; nothing when no box of the game's is open.</summary>
    public static void Redraw()
    {
        if (sm_box is not { } box || !EngineObject.Alive(box) || !ReferenceEquals(GameMessageBox.Instance, box) || sm_content is null
            || box.mContent?.Text != sm_shown)
        {
            sm_box = null;
            sm_content = null;
            return;
        }

        sm_shown = sm_content();
        box.mContent!.Text = sm_shown;
        ShowButtonsAndTitle(box);
    }

    private static void ShowButtonsAndTitle(GameMessageBox box)
    {
        box.SetTitleText(GameText.Get(sm_titleKey));
        box.SetOKText(GameText.Get(sm_okKey));
        box.SetCancleText(GameText.Get(sm_cancelKey));
    }
}
