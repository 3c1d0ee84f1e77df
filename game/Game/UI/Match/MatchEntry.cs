using Engine.UI;

/// <summary>The lobby's way into a match: a button in its title bar that opens the match window.</summary>
public static class MatchEntry
{
    public const string ButtonName = "StartMatch";

    public static UIButton AddTo(UIRect titleBar)
    {
        var button = LobbyUI.Button(LobbyUI.Rect(ButtonName, titleBar, 420f, 20f, 380f, 90f), GameText.Get("StartMatch"), 40f, LobbyUI.TabOn);
        button.OnClick.AddListener(static _ => UIMatchWindow.Open());
        return button;
    }
}
