using Engine;
using Engine.UI;

/// <summary>
/// The back key (Escape) through the host's real input: it goes to the window on top, so it
/// leaves the match (which waits on the server) and closes the lobby; not while a box waits for
/// its answer or a text field is being edited.
/// </summary>
public sealed class BackKeyTests : ServedGameFixture
{
    public static TheoryData<string, string, bool> Cases => new()
    {
        // what is open, the window that must be gone (or stay, when closes is false), whether it closes
        { "match", "UIMatchWindow", true },
        { "lobby", "UILobbyWindow", true },
        { "box over the lobby", "UILobbyWindow", false },
        { "name field being edited", "UILobbyWindow", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_back_key_goes_to_the_window_on_top(string open, string window, bool closes)
    {
        Store.GrantCards(Player, 2, 2);
        LaunchAndLogIn();
        var lobby = OpenLobby();
        Host.StepFrames(3);
        if (open == "match")
        {
            Click(lobby, "TitleBar/StartMatch");
            StepUntil(() => ((dynamic)UIManager.Instance!.GetSession(window)!).Phase.ToString() == "Ready", "the dealt hand");
        }
        else if (open == "box over the lobby")
        {
            GameMessageBox.ShowLaunchingMessageBox("a question", GameMessageBox.MessageBoxType.OKCancel, false);
        }
        else if (open == "name field being edited")
        {
            ((dynamic)lobby).SelectTab(3);
            Host.StepFrames(2);
            var field = lobby.Transform.Find("Page3/SettingsPanel/" + SettingsControls.NamePath)!.SceneObject.GetComponent<InputField>()!;
            field.ActivateInputField();
            Host.StepFrames(2);
            Assert.True(field.IsFocused);
        }

        Press(KeyCode.Escape);
        Host.StepFrames(3);

        Assert.Equal(closes, UIManager.Instance!.GetSession(window) is null);
        if (open == "match")
        {
            Assert.Equal(1, Logged("Game: match left at turn 1"));
            Assert.Equal(1, Server.RunningMatches);
            Assert.Same(UIManager.Instance.GetSession("UILobbyWindow"), UIManager.Instance.GetCurStackSession());
        }
    }
}
